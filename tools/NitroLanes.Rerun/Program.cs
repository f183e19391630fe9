using NitroLanes.Replays;

// Re-runs a recorded survival run headless and prints what it came to, one line.
// Exit codes: 0 done, 2 usage, 3 the file cannot be read or is not a replay.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: NitroLanes.Rerun REPLAY-FILE");
    return 2;
}
byte[] bytes;
try { bytes = File.ReadAllBytes(args[0]); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"NitroLanes.Rerun: cannot read {args[0]}: {e.Message}");
    return 3;
}
ReplayStream stream;
try { stream = ReplayStream.Decode(bytes); }
catch (ReplayFormatException e)
{
    Console.Error.WriteLine($"NitroLanes.Rerun: {args[0]}: {e.Message}");
    return 3;
}
Console.WriteLine(ReplayRunner.Run(stream));
return 0;
