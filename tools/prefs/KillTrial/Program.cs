/*
 * Crash test for the file system container, with both roles in one executable: Trial starts the
 * same program again as Writer, waits for its ready line, sleeps briefly, kills it and hands the
 * container to Check. The two processes share the container file and the Entry format, so
 * Entry.Make and Entry.IsWhole must change together. The container normally survives from one
 * iteration to the next, so later kills hit a file that earlier ones have already interrupted.
 */
using System.Diagnostics;
using System.Text;
using Vantorel.Framework;

// Starts a writer that saves and deletes preference entries as fast as it can, kills it with SIGKILL at a random
// moment, and checks that the container still loads and every entry is one the writer wrote whole.
//   KillTrial trial <iterations> <folder> [seed]
//   KillTrial writer <container path> <seed>
return args.Length >= 1 && args[0] == "writer" && args.Length == 3
    ? Writer(args[1], int.Parse(args[2]))
    : args.Length is 3 or 4 && args[0] == "trial"
        ? Trial(int.Parse(args[1]), args[2], args.Length == 4 ? int.Parse(args[3]) : Environment.TickCount)
        : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: KillTrial trial <iterations> <folder> [seed] | KillTrial writer <container path> <seed>");
    return 2;
}

// The loop has no exit, so this ends when the process is killed or an exception escapes.
static int Writer(string path, int seed)
{
    var random = new Random(seed);
    var manager = new FileSystemManager();
    IFileSystem fs = File.Exists(path)
        ? manager.LoadFileSystem(path, FileSystemAccess.ReadWrite)!
        : manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 64, 256)!;
    // Trial starts its delay on this line, which is printed once the container is open. The flush
    // makes sure it is not held back in a buffer.
    Console.WriteLine("ready");
    Console.Out.Flush();
    for (long sequence = 0; ; sequence++)
    {
        // With just twelve names, entries are soon overwritten and deleted names reused, which
        // exercises replacement as well as first writes.
        string name = "slot" + random.Next(12);
        if (random.Next(4) == 0)
        {
            fs.DeleteFile(name);
        }
        else
        {
            // Half the texts get up to 199 padding characters and the other half up to 8999, so
            // small and large entries replace one another. UTF-16 doubles that in bytes.
            byte[] bytes = Encoding.Unicode.GetBytes(Entry.Make(name, sequence, random.Next(random.Next(2) == 0 ? 200 : 9000)));
            fs.WriteFile(name, bytes, 0, bytes.Length);
        }
    }
}

// The seed fixes the writer seeds and the delays, but not where a kill lands, so a repeated run
// can differ. Returns 0 when nothing failed, otherwise 1.
static int Trial(int iterations, string folder, int seed)
{
    Directory.CreateDirectory(folder);
    string path = Path.Combine(folder, "PlayerPrefs.dat").Replace('\\', '/');
    var random = new Random(seed);
    int unloadable = 0, wrongContent = 0, writerFailures = 0;
    var clock = Stopwatch.StartNew();
    for (int i = 1; i <= iterations; i++)
    {
        // Now and then start from nothing, so the kill can also land in the creation of the container.
        if (i % 100 == 1)
        {
            File.Delete(path);
        }

        using (Process writer = StartWriter(path, random.Next()))
        {
            // Blocks until the writer prints a line; gives null if it exits without printing any.
            string? first = writer.StandardOutput.ReadLine();
            if (first != "ready")
            {
                writer.WaitForExit();
                writerFailures++;
                Console.WriteLine($"#{i}: the writer did not start: {writer.StandardError.ReadToEnd().Split('\n')[0]}");
            }
            else
            {
                Thread.Sleep(random.Next(0, 60));
                writer.Kill();
                // Kill does not wait for the process to end, and the container must not be checked
                // while the writer may still be running.
                writer.WaitForExit();
            }
        }

        (string? failure, bool content) = Check(path);
        if (failure is not null)
        {
            // The flag from Check separates a container that could not be read from one that
            // loaded with a wrong text.
            unloadable += content ? 0 : 1;
            wrongContent += content ? 1 : 0;
            Console.WriteLine($"#{i}: {failure}");
            // The damaged container is kept under the iteration number for study, then removed, so
            // that the next iteration does not report the same damage again.
            File.Copy(path, Path.Combine(folder, $"failed-{i}.dat"), overwrite: true);
            File.Delete(path);
        }

        if (i % 100 == 0)
        {
            Console.WriteLine($"{i} kills, {unloadable} unloadable, {wrongContent} with wrong content ({clock.Elapsed.TotalSeconds:F0} s)");
        }
    }

    Console.WriteLine($"result: {iterations} kills, {unloadable} unloadable, {wrongContent} with wrong content, {writerFailures} writer start failures");
    return unloadable + wrongContent + writerFailures == 0 ? 0 : 1;
}

static Process StartWriter(string path, int seed)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    // Started as "dotnet KillTrial.dll", the process path is dotnet itself, which needs the
    // assembly as its first argument. A native executable starts directly.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
    {
        start.ArgumentList.Add(typeof(Entry).Assembly.Location);
    }

    foreach (string argument in new[] { "writer", path, seed.ToString() })
    {
        start.ArgumentList.Add(argument);
    }

    return Process.Start(start)!;
}

// A null Failure means the container passed; Content matters when there is a failure. A missing
// file passes as well.
static (string? Failure, bool Content) Check(string path)
{
    if (!File.Exists(path))
    {
        return (null, false);
    }

    var manager = new FileSystemManager();
    try
    {
        IFileSystem fs = manager.LoadFileSystem(path, FileSystemAccess.ReadWrite)!;
        foreach (FileSystemFileInfo info in fs.GetAllFileInfos())
        {
            string text = Encoding.Unicode.GetString(fs.ReadFile(info.Name)!);
            if (!Entry.IsWhole(info.Name, text))
            {
                return ($"entry '{info.Name}' is not a text the writer wrote: '{text[..Math.Min(60, text.Length)]}'", true);
            }
        }

        return (null, false);
    }
    catch (FrameworkException exception)
    {
        // A FrameworkException while loading or reading counts as unloadable. Other exceptions are
        // not caught and end the whole trial.
        return ($"{exception.Message} {exception.InnerException?.Message}", false);
    }
    finally
    {
        // Runs on success and failure alike, before Trial copies or deletes the container.
        manager.Shutdown();
    }
}

/// <summary>Entry texts that carry their name and a checksum of themselves, so a torn or foreign text shows.</summary>
internal static class Entry
{
    /// <summary>
    /// Make("slot3", 27, 4) gives {"name":"slot3","seq":27,"pad":"bbbb","check":N}, where 27 % 26 =
    /// 1 picks the letter b and N is the hash of everything before ,"check":.
    /// </summary>
    public static string Make(string name, long sequence, int padding)
    {
        string body = $"{{\"name\":\"{name}\",\"seq\":{sequence},\"pad\":\"{new string((char)('a' + (sequence % 26)), padding)}\"";
        return $"{body},\"check\":{Hash(body)}}}";
    }

    /// <summary>
    /// Checks the name as well as the hash, so a whole text stored under another entry's name is
    /// rejected. The marker is 9 characters long, and the slice from there to the closing brace
    /// must equal the recomputed hash in decimal.
    /// </summary>
    public static bool IsWhole(string name, string text)
    {
        int check = text.LastIndexOf(",\"check\":", StringComparison.Ordinal);
        return check > 0 && text.EndsWith('}')
            && text.StartsWith($"{{\"name\":\"{name}\",", StringComparison.Ordinal)
            && text[(check + 9)..^1] == Hash(text[..check]).ToString();
    }

    /// <summary>
    /// FNV-1a over UTF-16 units instead of bytes. It relies on uint multiplication wrapping around;
    /// in a checked context it would throw.
    /// </summary>
    private static uint Hash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 16777619;
        }

        return hash;
    }
}
