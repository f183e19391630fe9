namespace NitroLanes.Platform.Services;

/// <summary>A player's best run on a board: the replay's bytes and the distance its re-run came to.</summary>
public sealed record BestReplay(string UserId, long Distance, byte[] Replay);
