using System.Buffers.Binary;

namespace Knockabout.Game;

/// <summary>
/// A replay read whole before it plays: the header, every whole frame, and whether the file was
/// finished or ends early (a recording that was stopped or killed plays to its last whole frame).
/// A damaged record or a file of another kind is refused with <see cref="ReplayFormatException"/>.
/// </summary>
public sealed class ReplayFile
{
    public required ReplayHeader Header { get; init; }
    public required IReadOnlyList<ReplayFrame> Frames { get; init; }
    /// <summary>The final world hash of a finished recording; null when the file ends early.</summary>
    public ulong? FinalHash { get; init; }
    public bool Finished => FinalHash != null;
    /// <summary>The recording ended in a crash: its last frame is the one the crash cut short.</summary>
    public bool EndsInCrash => Frames.Count > 0 && Frames[^1].Crashed;

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot be read: {e.Message}");
        }
        return Parse(bytes);
    }

    public static ReplayFile Parse(byte[] bytes)
    {
        var stream = new MemoryStream(bytes, writable: false);
        ReplayHeader header;
        using (var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true)) header = ReplayHeader.Read(r);
        var data = bytes.AsSpan((int)stream.Position);
        var frames = new List<ReplayFrame>(Math.Max(16, data.Length / 5));
        var last = new ReplayFrame { Width = header.DisplayWidth, Height = header.DisplayHeight, Dpi = header.DisplayDpi };
        ulong? final = null;
        int at = 0;
        while (at < data.Length)
        {
            var rest = data[at..];
            switch (rest[0])
            {
                case ReplayFrame.FrameTag:
                case ReplayFrame.CrashTag:
                {
                    int used = ReplayFrame.Decode(rest, last, out var f);
                    if (used == 0) return Cut();
                    if (used < 0) throw Damaged(frames.Count + 1);
                    frames.Add(f);
                    last = f;
                    at += used;
                    // The frame a crash cut short is the recording's last.
                    if (f.Crashed && at < data.Length) throw new ReplayFormatException($"the replay is damaged: something follows frame {frames.Count}, in which its recording crashed");
                    break;
                }
                case ReplayFrame.FullHashTag:
                {
                    if (rest.Length < 10) return Cut();
                    if (rest[9] != (byte)ReplayChecksum.Of(rest[..9]) || frames.Count == 0) throw Damaged(frames.Count);
                    var f = frames[^1];
                    f.Hash = BinaryPrimitives.ReadUInt64LittleEndian(rest[1..]);
                    f.HasFullHash = true;
                    frames[^1] = f;
                    last = f;
                    at += 10;
                    break;
                }
                case ReplayFrame.EndTag:
                {
                    if (rest.Length < 18) return Cut();
                    if (rest[17] != (byte)ReplayChecksum.Of(rest[..17])) throw Damaged(frames.Count);
                    long count = BinaryPrimitives.ReadInt64LittleEndian(rest[1..]);
                    if (count != frames.Count) throw new ReplayFormatException($"the replay is damaged: it says it holds {count} frames, it holds {frames.Count}");
                    final = BinaryPrimitives.ReadUInt64LittleEndian(rest[9..]);
                    if (rest.Length > 18) throw new ReplayFormatException("the replay is damaged: something follows its end");
                    at = data.Length;
                    break;
                }
                default:
                    throw Damaged(frames.Count + 1);
            }
        }
        return new ReplayFile { Header = header, Frames = frames, FinalHash = final };

        ReplayFile Cut() => new() { Header = header, Frames = frames, FinalHash = null };
    }

    private static ReplayFormatException Damaged(int frame) => new($"the replay is damaged at frame {frame} (a record does not read)");
}
