using System.Globalization;
using System.Xml.Linq;
using Guida.Engine;

namespace Guida.Devices;

/// <summary>Where the desktop takes its position from.</summary>
public enum LocationSource
{
    /// <summary>One fixed position from the settings.</summary>
    Fixed,
    /// <summary>A GPX track replayed in time from the start of the service.</summary>
    Gpx,
    /// <summary>Location services switched off by the user.</summary>
    Off,
    /// <summary>A receiver that never gets a fix: the service stays initialising.</summary>
    NoFix,
    /// <summary>A receiver that fails after initialising.</summary>
    Fail,
}

/// <summary>
/// The desktop's location service. Settings (deployment settings, so also --location …):
/// "Location" = fixed (default) | gpx:PATH | off | nofix | fail; "LocationLat" / "LocationLon" /
/// "LocationAltitude" for the fixed position; "LocationFixSeconds" (default 1) is the time a start
/// spends initialising. Time is the engine's unscaled time, so tests drive it on their manual clock.
/// </summary>
public sealed class DesktopLocation : ILocationService, IFrameTicker
{
    /// <summary>The default position: a short walk from the first tour of the bundled sample catalog,
    /// so a first run shows a tour nearby.</summary>
    public const double DefaultLatitude = 43.1512, DefaultLongitude = 12.7395;
    readonly LocationSource source;
    readonly double fixSeconds;
    readonly LocationInfo fixedPoint;
    readonly List<(double Seconds, LocationInfo Point)> track = new();
    double startedAt = -1, now;

    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationInfo lastData { get; private set; }
    public bool isEnabledByUser => source != LocationSource.Off;
    public LocationSource Source => source;

    public DesktopLocation(LocationSource source, double latitude = DefaultLatitude, double longitude = DefaultLongitude,
        double altitude = 0, double fixSeconds = 1, IEnumerable<(double Seconds, LocationInfo Point)>? track = null)
    {
        this.source = source;
        this.fixSeconds = Math.Max(0, fixSeconds);
        fixedPoint = new LocationInfo((float)latitude, (float)longitude, (float)altitude, 5, 0);
        if (track != null) this.track.AddRange(track.OrderBy(p => p.Seconds));
        if (source == LocationSource.Gpx && this.track.Count == 0) this.source = LocationSource.Fail;
    }

    /// <summary>The service the settings describe; a bad setting is logged and the default used.</summary>
    public static DesktopLocation FromSettings(DeploymentSettings settings)
    {
        double Num(string key, double fallback)
        {
            var v = settings.Get(key);
            if (v == null) return fallback;
            if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
            Log.Warning($"Setting {key} is not a number ('{v}'): using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        double lat = Num("LocationLat", DefaultLatitude), lon = Num("LocationLon", DefaultLongitude);
        if (Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
        {
            Log.Warning("LocationLat / LocationLon out of range: using the default position");
            (lat, lon) = (DefaultLatitude, DefaultLongitude);
        }
        double alt = Num("LocationAltitude", 0), fix = Num("LocationFixSeconds", 1);
        var mode = (settings.Get("Location") ?? "fixed").Trim();
        if (mode.StartsWith("gpx:", StringComparison.OrdinalIgnoreCase))
        {
            var path = mode[4..];
            var points = ReadGpx(path);
            if (points.Count == 0) Log.Error($"GPX track {path} has no usable points: the location service will fail");
            return new DesktopLocation(LocationSource.Gpx, lat, lon, alt, fix, points);
        }
        var source = mode.ToLowerInvariant() switch
        {
            "fixed" or "" => LocationSource.Fixed,
            "off" or "disabled" => LocationSource.Off,
            "nofix" => LocationSource.NoFix,
            "fail" => LocationSource.Fail,
            _ => Unknown(mode),
        };
        return new DesktopLocation(source, lat, lon, alt, fix);

        static LocationSource Unknown(string mode)
        {
            Log.Warning($"Setting Location '{mode}' is not fixed, gpx:PATH, off, nofix or fail: using fixed");
            return LocationSource.Fixed;
        }
    }

    /// <summary>The track points of a GPX file with their time from the first point (points without
    /// time are one second apart). Unreadable files give an empty list, logged.</summary>
    public static List<(double Seconds, LocationInfo Point)> ReadGpx(string path)
    {
        var result = new List<(double, LocationInfo)>();
        try
        {
            var doc = XDocument.Load(path, LoadOptions.None);
            DateTimeOffset? first = null;
            int index = 0;
            foreach (var pt in doc.Descendants().Where(e => e.Name.LocalName is "trkpt" or "rtept" or "wpt"))
            {
                if (!double.TryParse((string?)pt.Attribute("lat"), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) ||
                    !double.TryParse((string?)pt.Attribute("lon"), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) ||
                    Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
                    continue;
                double ele = 0;
                var eleText = pt.Elements().FirstOrDefault(e => e.Name.LocalName == "ele")?.Value;
                if (eleText != null) double.TryParse(eleText, NumberStyles.Float, CultureInfo.InvariantCulture, out ele);
                double seconds = index;
                var timeText = pt.Elements().FirstOrDefault(e => e.Name.LocalName == "time")?.Value;
                if (timeText != null && DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                {
                    first ??= when;
                    seconds = (when - first.Value).TotalSeconds;
                }
                var ts = timeText != null && DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var w2)
                    ? w2.ToUnixTimeMilliseconds() / 1000.0 : 0;
                result.Add((seconds, new LocationInfo((float)lat, (float)lon, (float)ele, 5, ts)));
                index++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            Log.Error($"Cannot read GPX track {path}: {e.Message}");
        }
        return result;
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        if (!isEnabledByUser || status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
        startedAt = now;
        status = LocationServiceStatus.Initializing;
    }

    public void Stop()
    {
        status = LocationServiceStatus.Stopped;
        startedAt = -1;
    }

    public void Tick(float unscaledDeltaTime, float scaledDeltaTime)
    {
        now += unscaledDeltaTime;
        if (status == LocationServiceStatus.Stopped || startedAt < 0) return;
        double since = now - startedAt;
        if (status == LocationServiceStatus.Initializing && since >= fixSeconds)
        {
            status = source switch
            {
                LocationSource.NoFix => LocationServiceStatus.Initializing,
                LocationSource.Fail => LocationServiceStatus.Failed,
                _ => LocationServiceStatus.Running,
            };
        }
        if (status != LocationServiceStatus.Running) return;
        var unix = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        if (source == LocationSource.Gpx) lastData = PointAt(since - fixSeconds) with { timestamp = unix };
        else lastData = fixedPoint with { timestamp = unix };
    }

    /// <summary>The track position at a time from the start of the replay, between two points by
    /// straight interpolation; the last point holds once the track has ended.</summary>
    public LocationInfo PointAt(double seconds)
    {
        if (track.Count == 0) return fixedPoint;
        if (seconds <= track[0].Seconds) return track[0].Point;
        for (int i = 1; i < track.Count; i++)
        {
            var (t1, p1) = track[i];
            if (seconds > t1) continue;
            var (t0, p0) = track[i - 1];
            float f = t1 > t0 ? (float)((seconds - t0) / (t1 - t0)) : 1;
            return new LocationInfo(p0.latitude + (p1.latitude - p0.latitude) * f, p0.longitude + (p1.longitude - p0.longitude) * f,
                p0.altitude + (p1.altitude - p0.altitude) * f, p1.horizontalAccuracy, p1.timestamp);
        }
        return track[^1].Point;
    }
}
