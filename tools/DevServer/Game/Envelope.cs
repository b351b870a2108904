/*
 * Converts between protobuf bytes and the envelope object that the TCP node and the framed HTTP
 * endpoint pass to GameRules.Answer. Parse walks the outer tags and hands each body's bytes to the
 * matching record, whose own Parse picks out its values through Fields. ToByteArray goes the other
 * way: each record builds its bytes through Fields, then the envelope adds tag and length. Field
 * numbers are written by hand on both sides, so a change to what a record reads must be matched in
 * what it writes and in the schema.
 */
using Google.Protobuf;

namespace DevServer.Game;

/// <summary>
/// One frame body of the sample game's session (message orvane.Envelope of game/proto/orvane.proto), read and
/// written field by field so the server needs no generated code. Unknown fields are skipped, as protobuf readers do.
/// </summary>
public sealed class Envelope
{
    /// <summary>
    /// These numbers are the wire contract: Parse switches on them and ToByteArray writes them. If
    /// one changes here alone, a peer using the old number skips that body as unknown.
    /// </summary>
    private const int LoginRequestField = 10;
    private const int LoginReplyField = 11;
    private const int ChatField = 12;
    private const int EchoField = 13;
    private const int HeartbeatField = 14;

    /// <summary>
    /// GameRules.Answer copies the request's value into the reply, so a broadcast chat carries the
    /// sender's value to each receiver. Zero is not written and a missing field reads as zero, so
    /// the two look the same.
    /// </summary>
    public uint Seq { get; set; }

    /// <summary>
    /// Null means the body is absent. Nothing here stops several bodies being set: ToByteArray
    /// writes each non-null one, while GameRules.Answer acts on the first it finds in the order
    /// login, echo, heartbeat, chat.
    /// </summary>
    public LoginRequest? Login { get; set; }

    public LoginReply? LoginResult { get; set; }

    public ChatMessage? Chat { get; set; }

    public Echo? EchoBody { get; set; }

    public Heartbeat? Beat { get; set; }

    /// <exception cref="InvalidProtocolBufferException">The bytes are not an envelope.</exception>
    public static Envelope Parse(byte[] data)
    {
        var input = new CodedInputStream(data);
        var envelope = new Envelope();
        uint tag;
        // ReadTag returns 0 at the end of the input. Malformed bytes, here or in a nested body,
        // raise the exception that the TCP node turns into a dropped frame and the HTTP endpoint
        // into a 400 reply.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                // Field 1 with another wire type goes to the default case and is skipped, which
                // leaves Seq at 0 and the stream at the next tag.
                case 1 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                    envelope.Seq = input.ReadUInt32();
                    break;
                case LoginRequestField:
                    // ReadBytes takes the length prefix and that many bytes, so the nested parser
                    // cannot run on into the next field. If the field occurs twice, the later body
                    // replaces the earlier one.
                    envelope.Login = LoginRequest.Parse(input.ReadBytes());
                    break;
                case LoginReplyField:
                    envelope.LoginResult = LoginReply.Parse(input.ReadBytes());
                    break;
                case ChatField:
                    envelope.Chat = ChatMessage.Parse(input.ReadBytes());
                    break;
                case EchoField:
                    envelope.EchoBody = Echo.Parse(input.ReadBytes());
                    break;
                case HeartbeatField:
                    envelope.Beat = Heartbeat.Parse(input.ReadBytes());
                    break;
                default:
                    input.SkipLastField();
                    break;
            }
        }

        return envelope;
    }

    public byte[] ToByteArray()
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        if (Seq != 0)
        {
            output.WriteTag(1, WireFormat.WireType.Varint);
            output.WriteUInt32(Seq);
        }

        // A null body is left out, but a body holding only defaults gives an empty ByteString and
        // is still written. Heartbeat(0, 0) becomes 0x72 0x00 (field 14, length 0), so Parse
        // returns a non-null Beat.
        WriteBody(output, LoginRequestField, Login?.ToByteString());
        WriteBody(output, LoginReplyField, LoginResult?.ToByteString());
        WriteBody(output, ChatField, Chat?.ToByteString());
        WriteBody(output, EchoField, EchoBody?.ToByteString());
        WriteBody(output, HeartbeatField, Beat?.ToByteString());
        // The coded stream keeps bytes in its own buffer; without the flush, ToArray would miss
        // them.
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteBody(CodedOutputStream output, int field, ByteString? body)
    {
        if (body != null)
        {
            output.WriteTag(field, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(body);
        }
    }

    public sealed record LoginRequest(string Account, string Token, string Channel, string Device)
    {
        internal static LoginRequest Parse(ByteString data)
        {
            var f = Fields.Read(data);
            return new LoginRequest(f.Text(1), f.Text(2), f.Text(3), f.Text(4));
        }

        internal ByteString ToByteString() => new Fields().Text(1, Account).Text(2, Token).Text(3, Channel).Text(4, Device).Build();
    }

    public sealed record LoginReply(int Code, string Message, long RoleId, string RoleName, string HttpBase = "")
    {
        internal static LoginReply Parse(ByteString data)
        {
            var f = Fields.Read(data);
            // A negative code survives the narrowing: it is sign-extended to 64 bits when written,
            // and the low 32 bits give it back.
            return new LoginReply((int)f.Number(1), f.Text(2), f.Number(3), f.Text(4), f.Text(5));
        }

        /// <summary>
        /// A refusal with code 1, a message, role 0 and empty names writes fields 1 and 2 only; the
        /// reader fills in the rest as 0 and empty strings.
        /// </summary>
        internal ByteString ToByteString() =>
            new Fields().Number(1, Code).Text(2, Message).Number(3, RoleId).Text(4, RoleName).Text(5, HttpBase).Build();
    }

    public sealed record ChatMessage(int Room, long FromRole, string FromName, string Text, long Time)
    {
        internal static ChatMessage Parse(ByteString data)
        {
            var f = Fields.Read(data);
            return new ChatMessage((int)f.Number(1), f.Number(2), f.Text(3), f.Text(4), f.Number(5));
        }

        internal ByteString ToByteString() =>
            new Fields().Number(1, Room).Number(2, FromRole).Text(3, FromName).Text(4, Text).Number(5, Time).Build();
    }

    public sealed record Echo(string Text, long SentAt)
    {
        internal static Echo Parse(ByteString data)
        {
            var f = Fields.Read(data);
            return new Echo(f.Text(1), f.Number(2));
        }

        internal ByteString ToByteString() => new Fields().Text(1, Text).Number(2, SentAt).Build();
    }

    public sealed record Heartbeat(long ClientTime, long ServerTime)
    {
        internal static Heartbeat Parse(ByteString data)
        {
            var f = Fields.Read(data);
            return new Heartbeat(f.Number(1), f.Number(2));
        }

        internal ByteString ToByteString() => new Fields().Number(1, ClientTime).Number(2, ServerTime).Build();
    }

    /// <summary>The scalar fields of one small message: varints and strings by field number (proto3: defaults are not written).</summary>
    private sealed class Fields
    {
        /// <summary>
        /// Read fills the two maps, and the getters look only there; the chained setters fill
        /// _order, and Build looks only there. An instance therefore serves either reading or
        /// writing: calling Build on one that came from Read gives no bytes.
        /// </summary>
        private readonly Dictionary<int, long> _numbers = new();
        private readonly Dictionary<int, string> _texts = new();
        private readonly List<(int Field, object Value)> _order = new();

        public static Fields Read(ByteString data)
        {
            var fields = new Fields();
            var input = data.CreateCodedInput();
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                var field = WireFormat.GetTagFieldNumber(tag);
                switch (WireFormat.GetTagWireType(tag))
                {
                    case WireFormat.WireType.Varint:
                        // Values are stored by the wire type that arrived, so a number sent as a
                        // string lands in the other map and its getter returns 0. A repeated field
                        // keeps its last value.
                        fields._numbers[field] = input.ReadInt64();
                        break;
                    case WireFormat.WireType.LengthDelimited:
                        fields._texts[field] = input.ReadString();
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }

            return fields;
        }

        public long Number(int field) => _numbers.GetValueOrDefault(field);

        public string Text(int field) => _texts.GetValueOrDefault(field) ?? string.Empty;

        public Fields Number(int field, long value)
        {
            if (value != 0)
            {
                // The value is boxed as a long even when the caller passed an int, because the
                // parameter widens it first. Build's cast relies on that, since unboxing an int as
                // long would throw.
                _order.Add((field, value));
            }

            return this;
        }

        public Fields Text(int field, string value)
        {
            // Null is left out like an empty string, so it reads back as an empty string.
            if (!string.IsNullOrEmpty(value))
            {
                _order.Add((field, value));
            }

            return this;
        }

        public ByteString Build()
        {
            using var buffer = new MemoryStream();
            var output = new CodedOutputStream(buffer);
            // Fields go out in the order the setters were called; the records call them by
            // ascending field number.
            foreach (var (field, value) in _order)
            {
                if (value is string text)
                {
                    output.WriteTag(field, WireFormat.WireType.LengthDelimited);
                    output.WriteString(text);
                }
                else
                {
                    output.WriteTag(field, WireFormat.WireType.Varint);
                    output.WriteInt64((long)value);
                }
            }

            output.Flush();
            return ByteString.CopyFrom(buffer.ToArray());
        }
    }
}
