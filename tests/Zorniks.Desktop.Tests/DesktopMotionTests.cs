/*
 * Puts a small shell script in place of gsettings and checks how DesktopMotion.Ask and
 * DesktopMotion.Answer together turn its output, failure or silence into true, false or null.
 */
using Zorniks.Desktop.App;
namespace Zorniks.Desktop.Tests;

/// <summary>Whether the desktop has its animations off, as gsettings tells it, or cannot.</summary>
public class DesktopMotionTests
{
    [SkippableTheory]
    [InlineData("echo false", true)]
    [InlineData("echo true", false)]
    [InlineData("echo \"No such schema 'org.gnome.desktop.interface'\" >&2; exit 1", null)]
    [InlineData("echo maybe", null)]
    [InlineData("sleep 5; echo false", null)]          // no answer in time tells nothing
    public void The_desktops_answer(string script, bool? reduced)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in for gsettings is a shell script");
        using var dir = new TempDir();
        var program = dir["gsettings"];
        // Called with other arguments, the script exits with 2 and prints nothing, so the rows
        // expecting true or false also pin the exact query.
        File.WriteAllText(program, "#!/bin/sh\n[ \"$*\" = 'get org.gnome.desktop.interface enable-animations' ] || exit 2\n" + script + "\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(reduced, DesktopMotion.Answer(DesktopMotion.Ask(program)));
    }

    [Fact]
    public void A_desktop_without_gsettings_cannot_tell()
    {
        // Nothing is written into this folder, so the program cannot start; that must give null,
        // not an exception.
        using var dir = new TempDir();
        Assert.Null(DesktopMotion.Answer(DesktopMotion.Ask(dir["no-such-program"])));
    }
}
