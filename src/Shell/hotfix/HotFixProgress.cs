namespace Hotfix;

/// <summary>What the update shows the player, for hosts that echo it elsewhere (a terminal line).</summary>
public sealed record HotFixProgress(string Label, int Done, int Total, double Bytes);
