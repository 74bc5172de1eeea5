/*
 * Drives DesktopLocation through its states without waiting in real time. A test creates the
 * service directly or from settings, registers it with a TestHost, calls Start and moves the clock
 * with Advance before it reads status and lastData. The tests of bad settings only build the
 * objects and read the host's log, so they need neither registration nor Start.
 */
using Guida.Engine;

namespace Guida.Devices.Tests.Location;

/// <summary>The desktop location service: statuses on the engine's clock, the fixed position, GPX replay
/// and the settings that choose them.</summary>
public class DesktopLocationTests
{
    /// <summary>
    /// Three usable points at 0, 10 and 30 seconds, and one with an unreadable latitude that has to
    /// be skipped. The uneven gaps show whether the replay follows the recorded times.
    /// </summary>
    const string Gpx = """
        <?xml version="1.0"?>
        <gpx version="1.1" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
          <trkpt lat="45.0" lon="9.0"><ele>100</ele><time>2024-05-01T10:00:00Z</time></trkpt>
          <trkpt lat="45.001" lon="9.002"><ele>110</ele><time>2024-05-01T10:00:10Z</time></trkpt>
          <trkpt lat="bad" lon="9.002"/>
          <trkpt lat="45.002" lon="9.004"><ele>120</ele><time>2024-05-01T10:00:30Z</time></trkpt>
        </trkseg></trk></gpx>
        """;

    /// <summary>
    /// Makes the service known to the host's engine before Start and hands the same object back.
    /// </summary>
    static DesktopLocation Registered(TestHost host, DesktopLocation l)
    {
        host.Engine.AddService<ILocationService>(l);
        return l;
    }

    [Fact]
    public void A_start_initialises_for_the_fix_time_then_runs_at_the_fixed_position()
    {
        using var host = new TestHost();
        var l = Registered(host, new DesktopLocation(LocationSource.Fixed, 44.5, 11.3, 50, fixSeconds: 1));
        Assert.Equal(LocationServiceStatus.Stopped, l.status);
        l.Start(500, 500);
        Assert.Equal(LocationServiceStatus.Initializing, l.status);
        // The fix takes one second: at 0.8 it is still awaited, and the next step brings the total
        // to 1.1.
        host.Advance(0.8);
        Assert.Equal(LocationServiceStatus.Initializing, l.status);
        host.Advance(0.3);
        Assert.Equal(LocationServiceStatus.Running, l.status);
        Assert.Equal((44.5f, 11.3f, 50f), (l.lastData.latitude, l.lastData.longitude, l.lastData.altitude));
        // The host's clock has moved only 1.1 seconds, so a value this large cannot be time since
        // the start.
        Assert.True(l.lastData.timestamp > 1_600_000_000);
        l.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, l.status);
    }

    [Theory]
    [InlineData(LocationSource.NoFix, LocationServiceStatus.Initializing)]
    [InlineData(LocationSource.Fail, LocationServiceStatus.Failed)]
    public void Receivers_without_a_fix_stay_initialising_or_fail(LocationSource source, LocationServiceStatus after)
    {
        using var host = new TestHost();
        var l = Registered(host, new DesktopLocation(source));
        l.Start(500, 500);
        // Long enough for the failing receiver to report, and for a receiver without a fix to show
        // that it does not give up.
        host.Advance(20);
        Assert.Equal(after, l.status);
    }

    [Fact]
    public void Switched_off_by_the_user_it_never_starts()
    {
        using var host = new TestHost();
        var l = Registered(host, new DesktopLocation(LocationSource.Off));
        Assert.False(l.isEnabledByUser);
        // Start is ignored without an exception, and the status stays Stopped.
        l.Start(500, 500);
        Assert.Equal(LocationServiceStatus.Stopped, l.status);
    }

    [Fact]
    public void A_gpx_track_is_replayed_in_its_own_time_between_points()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, "walk.gpx");
        File.WriteAllText(file, Gpx);
        var points = DesktopLocation.ReadGpx(file);
        // Seconds count from the first point's time, and the bad point leaves no gap in the list.
        Assert.Equal([0.0, 10.0, 30.0], points.Select(p => p.Seconds));
        // With a fix time of 0 the replay begins at Start, so the seconds advanced below equal the
        // position in the track.
        var l = Registered(host, DesktopLocation.FromSettings(new DeploymentSettings
        {
            Extra = { ["Location"] = "gpx:" + file, ["LocationFixSeconds"] = "0" },
        }));
        Assert.Equal(LocationSource.Gpx, l.Source);
        l.Start(500, 500);
        host.Advance(5);
        Assert.Equal(LocationServiceStatus.Running, l.status);
        // Five seconds is halfway from the first point to the second: latitude 45 + 0.001 / 2,
        // longitude 9 + 0.002 / 2 and altitude 100 + 10 / 2.
        Assert.Equal(45.0005f, l.lastData.latitude, 4);
        Assert.Equal(9.001f, l.lastData.longitude, 4);
        Assert.Equal(105f, l.lastData.altitude, 1);
        host.Advance(60);
        // After 65 seconds the track of 30 is over, and the position rests on its last point
        // instead of starting again.
        Assert.Equal((45.002f, 9.004f), (l.lastData.latitude, l.lastData.longitude));
    }

    [Fact]
    public void Bad_settings_fall_back_to_the_default_position_and_a_missing_track_fails()
    {
        using var host = new TestHost();
        // Both values are wrong in their own way, one not a number and the other an unknown
        // source. Each is logged, and neither stops the service from being made.
        var l = DesktopLocation.FromSettings(new DeploymentSettings { Extra = { ["LocationLat"] = "north", ["Location"] = "teleport" } });
        Assert.Equal(LocationSource.Fixed, l.Source);
        Assert.True(host.Log.ContainsPart("Setting LocationLat is not a number"));
        Assert.True(host.Log.ContainsPart("Setting Location 'teleport'"));
        // A track that cannot be read does not fall back to the fixed position: the source becomes
        // Fail, so the app meets a failed receiver.
        var missing = DesktopLocation.FromSettings(new DeploymentSettings { Extra = { ["Location"] = "gpx:/nonexistent/walk.gpx" } });
        Assert.Equal(LocationSource.Fail, missing.Source);
        Assert.True(host.Log.ContainsPart("Cannot read GPX track /nonexistent/walk.gpx"));
        Assert.Equal(33, DesktopDevice.FromSettings(new DeploymentSettings()).SdkLevel);
        Assert.Equal(29, DesktopDevice.FromSettings(new DeploymentSettings { Extra = { ["AndroidSdkLevel"] = "29" } }).SdkLevel);
        // Text that is not a number gives the same level as no setting at all, 33.
        Assert.Equal(33, DesktopDevice.FromSettings(new DeploymentSettings { Extra = { ["AndroidSdkLevel"] = "Q" } }).SdkLevel);
    }
}
