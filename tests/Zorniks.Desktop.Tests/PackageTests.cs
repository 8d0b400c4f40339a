/*
 * Runs the packaging script once, then checks that the Debian, Windows and macOS packages hold
 * what a player needs. Packages makes the files and finds them by name, and Shell runs each
 * outside program with a time limit and captures its output. The Debian package is unpacked and
 * its game started on a display; the zip and tar archives are only read in place, each file cut to
 * its first bytes. Those bytes go to Machines, which tells from the header which processor a
 * program or library is for. Tests that look at build folders ask Packages for a package first, so
 * that the build has run.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Images;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The packages players install, made once per test run by scripts/package.sh (the native
/// Linux build it packs is built only when stale, as for scripts/play.sh).
/// </summary>
internal static class Packages
{
    /// <summary>
    /// Found once, when the class is first used; the script's working folder and the paths below
    /// are built on it.
    /// </summary>
    public static readonly string Repo = FindRepo();
    public static string Folder => Path.Combine(Repo, "out", "packages");

    /// <summary>
    /// The script runs at the first Get and its list is shared by the tests that follow. Lazy also
    /// keeps an exception thrown here, so after a failed build each later Get fails at once with
    /// the same message instead of building again.
    /// </summary>
    private static readonly Lazy<string[]> Made = new(() =>
    {
        var r = Shell.Run(Repo, TimeSpan.FromMinutes(20), "bash", "scripts/package.sh");
        Assert.True(r.ExitCode == 0, $"package.sh ended with {r.ExitCode}:\n{r.Stdout}\n{r.Stderr}");
        // Only output lines that begin with out/packages/ count as packages; the script's other
        // messages are dropped. The paths stay relative to the repository until Get joins them to
        // it.
        return r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("out/packages/", StringComparison.Ordinal)).ToArray();
    });

    /// <summary>The path of the package whose file name matches, once all are made.</summary>
    public static string Get(string pattern)
    {
        // The pattern is tried on the file name alone, without its folder. None or several matches
        // both fail, so a loose pattern cannot quietly pick the wrong package.
        var found = Made.Value.Where(f => Regex.IsMatch(Path.GetFileName(f), pattern)).ToList();
        Assert.True(found.Count == 1, $"package.sh made {string.Join(", ", Made.Value)}; expected one matching {pattern}");
        return Path.Combine(Repo, found[0]);
    }

    public static string Version =>
        Regex.Match(File.ReadAllText(Path.Combine(Repo, "src/Zorniks.Desktop/Zorniks.Desktop.csproj")), "<Version>(.+?)</Version>").Groups[1].Value;

    /// <summary>Every file of the shipped content, relative to its folder, with '/'.</summary>
    public static IEnumerable<string> ContentFiles()
    {
        var content = Path.Combine(Repo, "content");
        return Directory.GetFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'));
    }

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file, so
        // the tests must run from somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Zorniks.slnx"))) root = root.Parent!;
        return root.FullName;
    }
}

internal static class Shell
{
    public static GameProcess.Result Run(string dir, TimeSpan limit, string exe, params string[] args) => Run(dir, limit, null, exe, args);

    /// <summary>
    /// The variables in env are laid over the environment inherited from the test run; null leaves
    /// that environment as it is.
    /// </summary>
    public static GameProcess.Result Run(string dir, TimeSpan limit, IDictionary<string, string?>? env, string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Were they read only after it ended, a
        // program that filled one pipe would block on writing and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The whole tree is killed because a script such as package.sh starts children of its
            // own, which would otherwise go on after the test has failed.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} {string.Join(' ', args)} did not end within {limit}");
        }
        // The wait with a limit covers only the process, so Result waits here for the rest of each
        // stream.
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// Shares the "window" collection with the other tests that open the game, so xUnit does not run
/// them side by side.
/// </summary>
[Collection("window")]
public class PackageTests
{
    private static readonly Color32 Primary = Color32.Hex("#FFB400");

    [SkippableFact]
    public void The_debian_package_puts_the_game_in_the_menu_and_it_starts_from_where_it_is_installed()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        var deb = Packages.Get(@"^zorniks_.+_.+\.deb$");
        using var dir = new TempDir();
        var root = dir["root"];
        // Option -x only unpacks the files, so the test needs no root rights and installs nothing
        // on the machine.
        Assert.Equal(0, Shell.Run(dir.Path, TimeSpan.FromMinutes(1), "dpkg-deb", "-x", deb, root).ExitCode);

        string Field(string name) => Shell.Run(dir.Path, TimeSpan.FromSeconds(30), "dpkg-deb", "-f", deb, name).Stdout.Trim();
        var arch = Shell.Run(dir.Path, TimeSpan.FromSeconds(30), "dpkg", "--print-architecture").Stdout.Trim();
        // The package must be for the architecture of the machine the test runs on, as the game in
        // it is started below.
        Assert.Equal(("zorniks", Packages.Version, arch), (Field("Package"), Field("Version"), Field("Architecture")));
        var depends = Field("Depends");
        // These are substring checks: libc6 must come with a lowest version, whichever it is, and
        // the others need only be named.
        foreach (var lib in new[] { "libc6 (>= ", "libgl1", "libx11-6", "libxrandr2", "libxinerama1", "libxcursor1", "libxi6", "libasound2" })
            Assert.Contains(lib, depends);

        // The installed program: the native executable and its two libraries beside the content,
        // and no other system's library.
        var lib_ = Path.Combine(root, "usr/lib/zorniks");
        // The whole listing is compared, so an extra file fails as a missing one does. Ordinal
        // order puts capitals first, which is why libSkiaSharp.so stands before libraylib.so.
        Assert.Equal(new[] { "content", "libSkiaSharp.so", "libraylib.so", "zorniks" },
            Directory.GetFileSystemEntries(lib_).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal));
        Assert.Equal(Packages.ContentFiles().Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(lib_, "content"), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(lib_, "content"), f)).Order(StringComparer.Ordinal));
        // The escape has four digits on purpose of parsing: in "\x7fELF" the E would be read as a
        // third hex digit.
        Assert.Equal("\u007fELF"u8.ToArray(), File.ReadAllBytes(Path.Combine(lib_, "zorniks"))[..4]);

        // The menu entry passes the desktop's own check and names a launcher and an icon the package holds.
        var desktop = Path.Combine(root, "usr/share/applications/zorniks.desktop");
        var valid = Shell.Run(dir.Path, TimeSpan.FromSeconds(30), "desktop-file-validate", desktop);
        // Hints and warnings fail too: the validator must print nothing as well as end with 0.
        Assert.True(valid.ExitCode == 0 && valid.Stdout.Trim() == "", $"desktop-file-validate: {valid.Stdout}{valid.Stderr}");
        // Splits at the first '=' so that a value may hold more of them. A key given twice makes
        // ToDictionary throw, so the entry must name each key once.
        var entry = File.ReadAllLines(desktop).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(("Zorniks", "false", "zorniks"), (entry["Name"], entry["Terminal"], entry["Icon"]));
        Assert.Contains("Game;", entry["Categories"]);
        Assert.True(entry.ContainsKey("Comment") && entry.ContainsKey("Comment[ru]"), "the entry has no comment in English and Russian");
        // Exec is an absolute path, and Path.Combine drops the root when its second part starts
        // with '/', hence the trim. The whole value is taken as the path, so Exec may carry no
        // arguments.
        var launcher = Path.Combine(root, entry["Exec"].TrimStart('/'));
        // The execute bit for others is asked for, since the player who starts the game does not
        // own the installed file.
        Assert.True(File.Exists(launcher) && !OperatingSystem.IsWindows() && File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.OtherExecute), $"{entry["Exec"]} is missing or cannot be run");
        Assert.Contains("exec /usr/lib/zorniks/zorniks \"$@\"", File.ReadAllText(launcher));
        foreach (var size in new[] { 512, 256, 128, 64, 48 })
        {
            var icon = Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/zorniks.png");
            Assert.Equal((size, size), PngSize(icon));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packages.Repo, "content/Icons/emblem.png")),
            File.ReadAllBytes(Path.Combine(root, "usr/share/icons/hicolor/512x512/apps/zorniks.png")));
        var copyright = File.ReadAllText(Path.Combine(root, "usr/share/doc/zorniks/copyright"));
        foreach (var licence in new[] { "fluentui-emoji", "License: MIT", "License: OFL-1.1", "Comfortaa", "License: Zlib" })
            Assert.Contains(licence, copyright);

        // Started from the unpacked tree as the launcher starts it, with the player's folders
        // elsewhere: the start screen shows, and the game writes nothing beside itself.
        var before = Tree(root);
        File.WriteAllText(dir["start.txt"], $"wait 0.5\nscreenshot {dir["start.png"]}\n");
        // These win over the test run's own settings, so data, config and cache all land in the
        // temporary folder, outside the unpacked tree that is compared afterwards.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = VirtualDisplay.ForGames,
            ["XDG_DATA_HOME"] = dir["data"],
            ["XDG_CONFIG_HOME"] = dir["config"],
            ["XDG_CACHE_HOME"] = dir["cache"],
        };
        // The executable is started directly, because the launcher names /usr/lib/zorniks, which
        // is not where this tree was unpacked.
        var run = Shell.Run(dir.Path, TimeSpan.FromMinutes(2), env, Path.Combine(lib_, "zorniks"), "--script", dir["start.txt"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}{GameProcess.LogTail(Path.Combine(dir["data"], "zorniks"))}");
        // Sizes and write times are compared along with names, so a file rewritten in place shows
        // as well as a new one.
        Assert.Equal(before, Tree(root));
        Assert.True(File.Exists(Path.Combine(dir["data"], "zorniks", App.Program.StoreFile)), "the game kept no progress in the data folder");
        using var shot = new Shot(dir["start.png"]);
        // The size is checked first because the bounds from Layout are used below as pixel
        // positions; in a shot of another size they would point elsewhere.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var play = new Layout().Bounds("ButPlay");
        shot.AssertNear(play.X + play.Width * 0.12f, play.Center.Y, Primary, 8, "ButPlay");
    }

    /// <summary>
    /// Each native is written as "file:machine", and the part after the colon must be spelled as
    /// Machines returns it.
    /// </summary>
    public static TheoryData<string, string, string[]> OtherSystems => new()
    {
        // package, where the program lies in it, the program and the native libraries with the machine each is for
        { @"-win-x64\.zip$", "Zorniks/", ["zorniks.exe:PE x64", "raylib.dll:PE x64", "libSkiaSharp.dll:PE x64", "coreclr.dll:PE x64"] },
        { @"-osx-x64\.tar\.gz$", "Zorniks.app/Contents/MacOS/", ["zorniks:Mach-O x86_64", "libraylib.dylib:Mach-O x86_64", "libSkiaSharp.dylib:Mach-O x86_64", "libcoreclr.dylib:Mach-O x86_64"] },
        { @"-osx-arm64\.tar\.gz$", "Zorniks.app/Contents/MacOS/", ["zorniks:Mach-O arm64", "libraylib.dylib:Mach-O arm64", "libSkiaSharp.dylib:Mach-O arm64", "libcoreclr.dylib:Mach-O arm64"] },
    };

    /// <summary>
    /// The archives are read without unpacking, and nothing in them is started, so this test needs
    /// neither a display nor the other system.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherSystems))]
    public void The_windows_and_macos_builds_hold_the_program_its_native_libraries_and_the_content(string pattern, string top, string[] natives)
    {
        // The version is escaped because its dots would otherwise match any character.
        var file = Packages.Get(@"^zorniks-" + Regex.Escape(Packages.Version) + pattern);
        var entries = file.EndsWith(".zip", StringComparison.Ordinal) ? ZipEntries(file) : TarEntries(file);

        foreach (var native in natives)
        {
            var (name, machine) = (native[..native.IndexOf(':')], native[(native.IndexOf(':') + 1)..]);
            Assert.True(entries.TryGetValue(top + name, out var e), $"{Path.GetFileName(file)} has no {top}{name}");
            // Contains rather than Equal lets a universal library pass for either processor, as
            // its text names both.
            Assert.Contains(machine, Machines(e.Head));
        }
        foreach (var c in Packages.ContentFiles())
            Assert.True(entries.ContainsKey(top + "content/" + c), $"{Path.GetFileName(file)} lacks content/{c}");
        // Each carries only its own system's native libraries (a .dll on macOS holds managed
        // code, never a Windows library).
        bool mac = top.StartsWith("Zorniks.app", StringComparison.Ordinal);
        // The forbidden endings depend on the system: .so in both, .dylib in the Windows zip, and
        // on macOS a .dll only when its header says native x64. The names are selected last so
        // that a failure lists the files.
        Assert.Empty(entries.Where(e => e.Key.EndsWith(".so", StringComparison.Ordinal)
            || (mac ? e.Key.EndsWith(".dll", StringComparison.Ordinal) && Machines(e.Value.Head) == "PE x64" : e.Key.EndsWith(".dylib", StringComparison.Ordinal)))
            .Select(e => e.Key));

        if (mac)
        {
            Assert.True(entries[top + "zorniks"].Mode.HasFlag(UnixFileMode.UserExecute), "the bundle's program cannot be run");
            // Only the first HeadSize bytes are at hand, so the keys looked for must lie within
            // them.
            var plist = System.Text.Encoding.UTF8.GetString(entries["Zorniks.app/Contents/Info.plist"].Head);
            Assert.Matches(@"<key>CFBundleExecutable</key>\s*<string>zorniks</string>", plist);
            Assert.Matches(@"<key>CFBundleIconFile</key>\s*<string>zorniks</string>", plist);
            Assert.Matches($@"<key>CFBundleShortVersionString</key>\s*<string>{Regex.Escape(Packages.Version)}</string>", plist);
            Assert.Equal("icns"u8.ToArray(), entries["Zorniks.app/Contents/Resources/zorniks.icns"].Head[..4]);
        }
    }

    [Fact]
    public void The_linux_build_carries_no_other_systems_library()
    {
        // Called for its effect alone: it makes sure the packaging script has run before out/game
        // is read.
        Packages.Get(@"\.deb$");
        var game = Path.Combine(Packages.Repo, "out/game");
        Assert.DoesNotContain(Directory.GetFiles(game, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal) || f.EndsWith(".exe", StringComparison.Ordinal));
    }

    [Fact]
    public void The_native_build_is_kept_when_only_the_build_folders_changed()
    {
        // Packaging first brings the native build up to date, so the run below has no honest
        // reason to build again.
        Packages.Get(@"\.deb$");
        // A build or a restore writes into obj/; nothing the game is made from has changed.
        var obj = Path.Combine(Packages.Repo, "src/Zorniks.Desktop/obj");
        Directory.CreateDirectory(obj);
        var probe = Path.Combine(obj, $"probe-{Guid.NewGuid():N}");
        File.WriteAllText(probe, "");
        try
        {
            var r = Shell.Run(Packages.Repo, TimeSpan.FromMinutes(10), "bash", "scripts/build-game.sh");
            // Silence on standard output together with exit code 0 is taken as the sign that
            // nothing was built.
            Assert.Equal((0, ""), (r.ExitCode, r.Stdout.Trim()));
        }
        finally { File.Delete(probe); }
    }

    private sealed record Entry(UnixFileMode Mode, byte[] Head);

    // The first bytes of each file (enough for its header; the whole of a small text file).
    private const int HeadSize = 4096;

    /// <summary>
    /// Folders, whose names end in '/', are left out. Two entries of one name would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, Entry> ZipEntries(string file)
    {
        using var zip = ZipFile.OpenRead(file);
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            // The upper 16 bits hold the Unix mode and the mask keeps its nine permission bits:
            // 0x81ED (octal 100755) becomes 0x1ED, which is rwxr-xr-x. The mask also clears the
            // sign bits that the shift brings in.
            return new Entry((UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF), Head(s));
        });
    }

    /// <summary>
    /// Only regular files are kept, not folders or links. Each head is read before the next entry
    /// is asked for, because the decompressed stream cannot go back; an empty file has no data
    /// stream and gets an empty head.
    /// </summary>
    private static Dictionary<string, Entry> TarEntries(string file)
    {
        var entries = new Dictionary<string, Entry>();
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
            if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                entries[e.Name] = new Entry(e.Mode, e.DataStream is { } s ? Head(s) : []);
        return entries;
    }

    private static byte[] Head(Stream s)
    {
        var buf = new byte[HeadSize];
        // One Read may return less than was asked, as decompressing streams often do, so it is
        // repeated until the buffer is full or the stream ends. A file of 700 bytes gives an array
        // of 700.
        int n = 0, got;
        while (n < buf.Length && (got = s.Read(buf, n, buf.Length - n)) > 0) n += got;
        return buf[..n];
    }

    /// <summary>Which machines a program or library is built for: "PE x64", "Mach-O arm64 Mach-O x86_64" (a universal one), "managed" (.NET code).</summary>
    private static string Machines(byte[] h)
    {
        static uint Le(byte[] b, int at) => BitConverter.ToUInt32(b, at);
        static uint Be(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        static string MachO(uint cpu) => cpu switch { 0x01000007 => "Mach-O x86_64", 0x0100000C => "Mach-O arm64", _ => $"Mach-O cpu {cpu:x}" };
        // The length is checked so that the four bytes at 0x3C can be read. Anything else must
        // still have at least four bytes for the Mach-O checks below.
        if (h.Length > 0x40 && h[0] == 'M' && h[1] == 'Z')
        {
            // The field at 0x3C tells where the PE signature lies; 4 bytes of signature and 20 of
            // file header follow before the optional header. With pe = 128, optional is 152.
            int pe = (int)Le(h, 0x3C), optional = pe + 24;
            // A managed assembly carries the runtime's header (the 15th data directory).
            int directories = optional + (BitConverter.ToUInt16(h, optional) == 0x20B ? 112 : 96);
            // Asked before the machine, since a managed assembly names a machine too and would
            // pass for a native library.
            if (Le(h, directories + 14 * 8) != 0) return "managed";
            return BitConverter.ToUInt16(h, pe + 4) switch { 0x8664 => "PE x64", var m => $"PE machine {m:x}" };
        }
        if (Le(h, 0) == 0xFEEDFACF) return MachO(Le(h, 4));
        // A universal file starts with a big-endian table: the count at 4, then records of 20
        // bytes from 8, each beginning with its processor. Two processors are thus read at 8 and
        // 28.
        if (Be(h, 0) == 0xCAFEBABE)
            return string.Join(' ', Enumerable.Range(0, (int)Be(h, 4)).Select(i => MachO(Be(h, 8 + i * 20))));
        return "unknown";
    }

    /// <summary>
    /// Reads the size from the header chunk, which comes first in a PNG: after 8 bytes of
    /// signature, 4 of length and 4 of type, the width is at 16 and the height at 20, both
    /// big-endian.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        Assert.True(File.Exists(path), $"no icon at {path}");
        var b = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, b[..4]);
        static int Be(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        return (Be(b, 16), Be(b, 20));
    }

    /// <summary>
    /// One line for each file and folder, with path, length (-1 for a folder) and write time,
    /// sorted so that two snapshots can be compared. A folder's time also changes when something in
    /// it is made and deleted again.
    /// </summary>
    private static List<string> Tree(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(root, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}")
            .Order(StringComparer.Ordinal).ToList();
}
