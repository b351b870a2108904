/*
 * Checks delivery of a message by method name to the behaviours on a game object, through `Send`,
 * `SendTo`, `SendMessage` and `Post`. Each test adds small nested receivers to an object, sends,
 * then compares the return value, the receivers' `Calls` lists and the entries the base class
 * records in `Logged`. The direct sends have run their receivers by the time they return, while a
 * posted message waits for the next frame.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

public sealed class MessagesTests : EngineTest
{
    [Fact]
    public void PublicAndPrivateMethodsReceiveByNameWithOrWithoutArgument()
    {
        var go = new GameObject("SDKControl");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<OtherReceiver>();

        Assert.True(Messages.Send(go, "OnLogin", "token-1"));
        // `OtherReceiver` has no `Ping`, yet the result is true: one matching receiver on the
        // object is enough.
        Assert.True(Messages.Send(go, "Ping"));
        // The method takes no parameter, so the 42 is dropped and the call still counts, giving
        // the second "Ping" in `a.Calls`.
        Assert.True(Messages.Send(go, "Ping", 42));
        Assert.True(go.SendMessage("Secret", 7));

        Assert.Equal(["OnLogin:token-1", "Ping", "Ping", "Secret:7"], a.Calls);
        Assert.Equal(["OnLogin:token-1"], b.Calls);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void MissingReceiverIsAnErrorOnlyWhenAReceiverIsRequired()
    {
        var go = new GameObject("A");
        go.AddComponent<Receiver>();

        Assert.False(Messages.Send(go, "Nobody", null, requireReceiver: false));
        Assert.Empty(Logged);
        Assert.False(Messages.Send(go, "Nobody", "x", requireReceiver: true));
        Assert.Equal((LogType.Error, "SendMessage Nobody has no receiver!"), Logged.Single());
    }

    [Fact]
    public void AReceiversExceptionIsLoggedAndTheOthersStillReceive()
    {
        var go = new GameObject("A");
        // Added before `Receiver`, so that the exception comes up ahead of a receiver that must
        // still get its call.
        go.AddComponent<Thrower>();
        var after = go.AddComponent<Receiver>();

        // True although one receiver threw: the exception goes to the log instead of reaching the
        // sender.
        Assert.True(Messages.Send(go, "OnLogin", "t"));

        Assert.Equal(["OnLogin:t"], after.Calls);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("Thrower.OnLogin"));
    }

    [Fact]
    public void InactiveObjectsReceiveNothingAndObjectsAreFoundByName()
    {
        var go = new GameObject("SDKControl");
        var r = go.AddComponent<Receiver>();

        Assert.True(Messages.SendTo("SDKControl", "OnLogin", "x"));
        go.SetActive(false);
        Assert.False(Messages.Send(go, "OnLogin", "y", requireReceiver: false));
        Assert.False(Messages.SendTo("SDKControl", "OnLogin", "z"));

        Assert.Equal(["OnLogin:x"], r.Calls);
    }

    [Fact]
    public async Task MessagePostedFromAnotherThreadArrivesOnTheMainThreadWithinTheFrame()
    {
        var go = new GameObject("SDKControl");
        var r = go.AddComponent<Receiver>();

        await Task.Run(() => Messages.Post("SDKControl", "OnLogin", "from-native")).WaitAsync(TimeSpan.FromSeconds(5));
        // The post has finished on the pool thread but has only queued the message; `Frames(1)`
        // delivers it.
        Assert.Empty(r.Calls);
        Frames(1);

        Assert.Equal(["OnLogin:from-native"], r.Calls);
        // No await separates `Frames(1)` from this line, so the current thread is the one that ran
        // the frame.
        Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId);
    }

    public class Receiver : Behaviour
    {
        public List<string> Calls { get; } = new();

        public int ThreadId { get; private set; }

        public void OnLogin(string token)
        {
            // Kept so that the posting test can tell which thread ran the call.
            ThreadId = Environment.CurrentManagedThreadId;
            Calls.Add("OnLogin:" + token);
        }

        public void Ping() => Calls.Add("Ping");

        private void Secret(int value) => Calls.Add("Secret:" + value);
    }

    public sealed class OtherReceiver : Behaviour
    {
        public List<string> Calls { get; } = new();

        private void OnLogin(string token) => Calls.Add("OnLogin:" + token);
    }

    public sealed class Thrower : Behaviour
    {
        public void OnLogin(string token) => throw new InvalidOperationException("refused " + token);
    }
}
