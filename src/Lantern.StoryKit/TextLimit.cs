using System.Diagnostics;

namespace Lantern.StoryKit;

/// <summary>
/// The least that opening a chapters text could take on this machine, to hold the open against:
/// reading the file through from the system's file cache, and the same read with one vectorised
/// search of each block for the identifiers' member. Each is the best of a few rounds (the first
/// brings the file into the cache), and neither keeps more than a block of the text.
/// </summary>
public readonly record struct TextLimit(TimeSpan Read, TimeSpan ReadAndSearch, int Members)
{
    private const int Block = 1 << 20;

    public TimeSpan Search => ReadAndSearch - Read;

    public static TextLimit Measure(string file, int rounds = 3)
    {
        var read = TimeSpan.MaxValue;
        var both = TimeSpan.MaxValue;
        var members = 0;
        var member = "\"uuid\":"u8.ToArray();
        var buffer = new byte[Block + member.Length];
        for (var round = 0; round < rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            using (var stream = Open(file))
                while (stream.Read(buffer, 0, Block) > 0) { }
            read = Min(read, clock.Elapsed);

            clock.Restart();
            members = 0;
            using (var stream = Open(file))
            {
                // each block after the last bytes of the one before, so a member across their edge is found once
                var kept = 0;
                for (int n; (n = stream.Read(buffer, kept, Block)) > 0;)
                {
                    var length = kept + n;
                    for (var bytes = buffer.AsSpan(0, length); bytes.IndexOf(member) is var i and >= 0; bytes = bytes[(i + member.Length)..])
                        members++;
                    // the kept bytes are too few to hold a whole member: none is counted twice
                    kept = Math.Min(member.Length - 1, length);
                    buffer.AsSpan(length - kept, kept).CopyTo(buffer);
                }
            }
            both = Min(both, clock.Elapsed);
        }
        return new TextLimit(read, both, members);
    }

    private static FileStream Open(string file) => new(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
