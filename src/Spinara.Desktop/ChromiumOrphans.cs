using System.Runtime.InteropServices;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// A game that was killed outright cannot close its browser, which then keeps the profile: the next browser on it
/// hands its page to that one and exits. Chromium's lock in the profile (the SingletonLock symbolic link,
/// "host-pid") names the process that holds it; before a browser starts, that process is ended when it is really
/// a Chromium browser on this very profile and no other running game owns it. Never by name: only that process
/// and its children. Linux only (elsewhere nothing is read or ended).
/// </summary>
public static partial class ChromiumOrphans
{
    public const string kLockName = "SingletonLock";
    const int kSigTerm = 15, kSigKill = 9;

    /// <summary>Ends the browser left holding <paramref name="profileDir"/>; returns its process id, or 0 when there
    /// was none to end.</summary>
    public static int EndOrphan(string profileDir, IHostLog log)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var pid = LockHolder(profileDir);
        if (pid <= 0 || pid == Environment.ProcessId) return 0;
        if (CommandLine(pid) is not { } args || !IsBrowserOf(args, "--user-data-dir=" + profileDir)) return 0;
        // A browser of another running copy of the game is that copy's, not an orphan; one of ours is a leftover.
        var parent = ParentOf(pid);
        if (parent > 1 && parent != Environment.ProcessId && CommandLine(parent) is { } parentArgs
            && parentArgs.Any(a => a.EndsWith("Spinara.Desktop.dll", StringComparison.Ordinal)
                                   || Path.GetFileName(a) == "Spinara.Desktop"))
            return 0;
        var tree = Descendants(pid);
        _ = Kill(pid, kSigTerm);
        var until = Environment.TickCount64 + 3000;
        while (Alive(pid) && Environment.TickCount64 < until) Thread.Sleep(50);
        foreach (var p in tree.Prepend(pid))
            if (Alive(p))
                _ = Kill(p, kSigKill);
        log.Info($"web view: ended the browser (process {pid}) that an earlier run left holding the profile");
        return pid;
    }

    /// <summary>The process id the profile's lock names, when it names this host; else 0.</summary>
    public static int LockHolder(string profileDir)
    {
        string? target;
        try
        {
            target = new FileInfo(Path.Join(profileDir, kLockName)).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        if (target == null) return 0;
        var dash = target.LastIndexOf('-');
        if (dash <= 0 || !int.TryParse(target.AsSpan(dash + 1), out var pid)) return 0;
        return target[..dash] == System.Net.Dns.GetHostName() ? pid : 0;
    }

    /// <summary>A Chromium browser process (not one of its helpers) started with <paramref name="profileArg"/>
    /// ("--user-data-dir=…") as one of its arguments.</summary>
    public static bool IsBrowserOf(IReadOnlyList<string> args, string profileArg) =>
        args.Count > 0 && Path.GetFileName(args[0]).Contains("chrom", StringComparison.OrdinalIgnoreCase)
        && args.Contains(profileArg) && !args.Any(a => a.StartsWith("--type=", StringComparison.Ordinal));

    /// <summary>The process's arguments, or null when it is gone or cannot be read.</summary>
    public static string[]? CommandLine(int pid)
    {
        try
        {
            var raw = File.ReadAllText($"/proc/{pid}/cmdline");
            return raw.Length == 0 ? null : raw.TrimEnd('\0').Split('\0');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static int ParentOf(int pid)
    {
        var stat = Stat(pid);
        // "pid (comm) state ppid ...": the name may hold spaces and brackets, so read after its last ')'.
        var close = stat?.LastIndexOf(')') ?? -1;
        if (stat == null || close < 0) return 0;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 1 && int.TryParse(fields[1], out var parent) ? parent : 0;
    }

    static string? Stat(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static bool Alive(int pid) => Stat(pid) is { } stat && !stat[(stat.LastIndexOf(')') + 1)..].TrimStart().StartsWith('Z');

    static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            var parent = ParentOf(pid);
            if (parent <= 0) continue;
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
            list.Add(pid);
        }
        var found = new List<int>();
        var todo = new Stack<int>([root]);
        while (todo.Count > 0)
            if (children.TryGetValue(todo.Pop(), out var list))
                foreach (var child in list)
                {
                    found.Add(child);
                    todo.Push(child);
                }
        return found;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
