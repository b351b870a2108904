-- The compiled descriptor set of game/proto/orvane.proto (what protoc --include_imports writes), for pb.load.
-- The session falls back to it when the build's schema bundle has not been loaded (a plain script folder); the
-- end-to-end tests check that it matches the .proto, so regenerate it whenever the .proto changes.
return table.concat({
    "\010\199\006\010\012orvane.proto\018\006orvane\034p\010\012LoginRequest\018\024\010\007account\024",
    "\001 \001(\009R\007account\018\020\010\005token\024\002 \001(\009R\005token\018\024\010\007channel",
    "\024\003 \001(\009R\007channel\018\022\010\006device\024\004 \001(\009R\006device\034\141\001\010",
    "\010LoginReply\018\018\010\004code\024\001 \001(\005R\004code\018\024\010\007message\024\002 \001(",
    "\009R\007message\018\023\010\007role_id\024\003 \001(\003R\006roleId\018\027\010\009role_name\024",
    "\004 \001(\009R\008roleName\018\027\010\009http_base\024\005 \001(\009R\008httpBase\034\131\001\010",
    "\011ChatMessage\018\018\010\004room\024\001 \001(\005R\004room\018\027\010\009from_role\024\002 \001",
    "(\003R\008fromRole\018\027\010\009from_name\024\003 \001(\009R\008fromName\018\018\010\004text\024",
    "\004 \001(\009R\004text\018\018\010\004time\024\005 \001(\003R\004time\0343\010\004Echo\018\018\010",
    "\004text\024\001 \001(\009R\004text\018\023\010\007sent_at\024\002 \001(\003R\006sentAt\034M\010\009",
    "Heartbeat\018\031\010\011client_time\024\001 \001(\003R\010clientTime\018\031\010\011server_time\024",
    "\002 \001(\003R\010serverTime\034\154\002\010\008Envelope\018\016\010\003seq\024\001 \001(\013R\003s",
    "eq\018;\010\013login_request\024\010 \001(\0112\020.orvane.LoginRequestH\000R\012loginRequest\0185",
    "\010\011login_reply\024\011 \001(\0112\018.orvane.LoginReplyH\000R\010loginReply\018)\010\004chat",
    "\024\012 \001(\0112\019.orvane.ChatMessageH\000R\004chat\018\034\010\004echo\024\013 \001(\0112\012.",
    "orvane.EchoH\000R\004echo\0181\010\009heartbeat\024\014 \001(\0112\017.orvane.HeartbeatH\000R\009hea",
    "rtbeatB\006\010\004bodyb\006proto3",
})
