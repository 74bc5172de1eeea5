/*
 * Drives DesktopPermissions on a headless TestHost. A request puts up PermissionDialog, a
 * simulated click on PermissionAllow or PermissionDeny completes the request object, and a later
 * store over the same data folder finds the answer again. The store is given only the folder and
 * never the host, so a host has to be running before anything is requested. One question is up at
 * a time and later requests wait behind it. A preset mode skips both the dialog and the file.
 */
using Guida.Engine;

namespace Guida.Devices.Tests.Permissions;

/// <summary>The permission store and its system dialog on a headless engine.</summary>
public class DesktopPermissionsTests
{
    /// <summary>
    /// Asked for together, the two make up one question with one answer. The queue test also
    /// compares this array with store.Asking.
    /// </summary>
    static readonly string[] Location = [Permission.FineLocation, Permission.CoarseLocation];

    [Fact]
    public void The_dialog_asks_once_above_every_scene_and_the_answer_is_remembered_after_a_restart()
    {
        // The test picks the folder itself because two hosts in turn must be given the same path.
        // The random part keeps runs apart.
        var data = Path.Combine(Path.GetTempPath(), "guida-perm-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposing this host before the next one starts plays the part of the restart: only
            // the folder is handed on.
            using (var host = new TestHost(data))
            {
                host.Engine.Scenes.Register("A", root => { var p = Ui.Page(root, "PaginaA"); p.AddComponent<Button>(); });
                host.Engine.Scenes.Register("B", root => Ui.Page(root, "PaginaB"));
                Assert.True(host.LoadScene("A"));
                var store = new DesktopPermissions(data);
                var request = store.RequestUserPermissions(Location);
                Assert.False(request.isDone);
                Assert.True(host.IsShown("PermissionDialog"));
                Assert.Equal("Allow Guida to access this device's location?", host.TextOf("PermissionQuestion"));
                // the dialog stays on top across a scene load and takes the clicks
                Assert.True(host.LoadScene("B"));
                Assert.True(host.IsShown("PermissionDialog"));
                Assert.False(host.Click("PaginaB"));
                Assert.True(host.Click("PermissionAllow"));
                Assert.True(request.isDone);
                Assert.True(request.AnyGranted && request.Granted(Permission.CoarseLocation));
                Assert.False(host.IsShown("PermissionDialog"));
                // Answers are kept per permission, so allowing location leaves the camera unasked.
                Assert.Equal(PermissionState.NotAsked, store.StateOf(Permission.Camera));
            }
            using (var again = new TestHost(data))
            {
                var store = new DesktopPermissions(data);
                Assert.True(store.HasUserAuthorizedPermission(Permission.FineLocation));
                var request = store.RequestUserPermissions(Location);
                Assert.True(request.isDone && request.AnyGranted);
                // The new host has no dialog node at all: the request was completed from the
                // remembered answers inside the call.
                Assert.Null(again.TryFind("PermissionDialog"));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_refusal_stays_until_the_settings_page_resets_it()
    {
        using var host = new TestHost();
        var store = new DesktopPermissions(host.DataFolder);
        var first = store.RequestUserPermissions(Permission.Camera);
        Assert.Equal("Allow Guida to take pictures and record video?", host.TextOf("PermissionQuestion"));
        Assert.True(host.Click("PermissionDeny"));
        Assert.True(first.isDone);
        Assert.False(first.Granted(Permission.Camera));
        // A remembered refusal completes the new request at once, just as a remembered grant does.
        var second = store.RequestUserPermissions(Permission.Camera);
        Assert.True(second.isDone);
        Assert.False(host.IsShown("PermissionDialog"));
        // Opening the settings forgets the refusal, so the state is NotAsked again and the next
        // request stays open behind a dialog.
        store.OpenAppSettings();
        Assert.Equal(PermissionState.NotAsked, store.StateOf(Permission.Camera));
        Assert.False(store.RequestUserPermissions(Permission.Camera).isDone);
        Assert.True(host.IsShown("PermissionDialog"));
    }

    [Fact]
    public void Two_questions_are_asked_one_after_the_other()
    {
        using var host = new TestHost();
        var store = new DesktopPermissions(host.DataFolder);
        var location = store.RequestUserPermissions(Location);
        var camera = store.RequestUserPermissions(Permission.Camera);
        // Asking holds the permissions of the question on screen only; the camera request is still
        // waiting its turn.
        Assert.Equal(Location, store.Asking);
        // One click completes the front request and brings up the next question straight away,
        // with no engine step in between.
        host.Click("PermissionAllow");
        Assert.True(location.isDone && !camera.isDone);
        Assert.Equal([Permission.Camera], store.Asking);
        host.Click("PermissionDeny");
        Assert.True(camera.isDone && !camera.AnyGranted);
    }

    /// <summary>
    /// The value may follow as its own argument or after an equals sign, and other arguments such
    /// as --data x are passed over. A bad value does not throw: it gives Ask plus an error text,
    /// while a null error means the arguments were fine.
    /// </summary>
    [Theory]
    [InlineData(new string[0], PermissionMode.Ask, null)]
    [InlineData(new[] { "--permissions", "granted" }, PermissionMode.Granted, null)]
    [InlineData(new[] { "--data", "x", "--permissions=denied" }, PermissionMode.Denied, null)]
    [InlineData(new[] { "--permissions", "maybe" }, PermissionMode.Ask, "--permissions needs ask, granted or denied (got 'maybe')")]
    public void The_mode_comes_from_the_command_line(string[] args, PermissionMode mode, string? error)
    {
        Assert.Equal(mode, DesktopPermissions.ParseMode(args, out var e));
        Assert.Equal(error, e);
    }

    [Theory]
    [InlineData(PermissionMode.Granted, true)]
    [InlineData(PermissionMode.Denied, false)]
    public void A_preset_mode_answers_at_once_without_a_dialog(PermissionMode mode, bool granted)
    {
        using var host = new TestHost();
        var store = new DesktopPermissions(host.DataFolder, mode);
        var request = store.RequestUserPermissions(Location);
        Assert.True(request.isDone);
        Assert.Equal(granted, request.AnyGranted);
        // The camera was not part of the request, yet it gets the same answer: a preset mode
        // covers permissions nobody has asked for.
        Assert.Equal(granted, store.HasUserAuthorizedPermission(Permission.Camera));
        Assert.Null(host.TryFind("PermissionDialog"));
        // Preset answers are not written down, so they cannot leak into a later run in Ask mode.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, DesktopPermissions.FileName)));
    }

    [Fact]
    public void An_unreadable_answers_file_means_asking_again()
    {
        using var host = new TestHost();
        // Three kinds of bad line: no equals sign, no permission name, and a real name with an
        // unknown state. The constructor must get past them without throwing, and the camera must
        // count as unasked.
        File.WriteAllText(Path.Combine(host.DataFolder, DesktopPermissions.FileName), "garbage\n=granted\nandroid.permission.CAMERA=maybe\n");
        var store = new DesktopPermissions(host.DataFolder);
        Assert.Equal(PermissionState.NotAsked, store.StateOf(Permission.Camera));
    }
}
