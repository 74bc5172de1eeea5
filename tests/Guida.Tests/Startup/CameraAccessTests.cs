/*
 * Checks how GetCamersAccess swaps the permission panel for the scanning panel. Build creates a
 * host, a permission store in the chosen mode and a small node tree, then runs one frame. One test
 * starts with the camera granted; the other clicks through the request and compares both panels
 * after a yes and a no.
 */
using Guida.Devices;
using Guida.Engine;

namespace Guida.Tests.Startup;

/// <summary>The camera permission of the scanning screens.</summary>
public class CameraAccessTests
{
    static (TestHost Host, DesktopPermissions Store, GetCamersAccess Access, Node Parent, Node Target) Build(PermissionMode mode)
    {
        var host = new TestHost();
        var store = new DesktopPermissions(host.DataFolder, mode);
        host.Engine.AddService<IPermissions>(store);
        var root = host.NewRoot();
        // The root stays inactive while the tree is assembled, so pannelloDaAttivare is already
        // set when the component first becomes active.
        root.SetActive(false);
        var target = new Node("PannelloScansione", root);
        target.SetActive(false);
        var parent = new Node("PannelloPermessoCamera", root);
        var access = new Node("Richiesta", parent).AddComponent<GetCamersAccess>();
        access.pannelloDaAttivare = target;
        root.SetActive(true);
        host.Step();
        return (host, store, access, parent, target);
    }

    [Fact]
    public void An_already_granted_camera_opens_the_scanning_panel_at_once()
    {
        var (host, _, _, parent, target) = Build(PermissionMode.Granted);
        using var _h = host;
        Assert.True(target.activeSelf);
        Assert.False(parent.activeSelf);
        // This text belongs to the path without a request; a yes in the dialog logs "Camera access
        // granted!" instead.
        Assert.True(host.Log.Contains("Camera access just granted!"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Proceeding_asks_and_only_a_yes_opens_the_panel(bool allow)
    {
        var (host, store, access, parent, target) = Build(PermissionMode.Ask);
        using var _h = host;
        Assert.False(target.activeSelf);
        access.onClickProcedi();
        host.Step();
        Assert.Equal([Permission.Camera], store.Asking);
        Assert.True(host.Click(allow ? "PermissionAllow" : "PermissionDeny"));
        // The answer is judged after one more frame. A no leaves the target closed and the parent
        // open, so the user can try again.
        host.Step();
        Assert.Equal(allow, target.activeSelf);
        Assert.Equal(!allow, parent.activeSelf);
        Assert.Equal(allow, host.Log.Contains("Camera access granted!"));
    }
}
