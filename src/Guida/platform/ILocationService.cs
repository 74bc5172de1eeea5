namespace Guida;

/// <summary>The states of the device's location service.</summary>
public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>One position reading.</summary>
public readonly record struct LocationInfo(float latitude, float longitude, float altitude, float horizontalAccuracy, double timestamp);

/// <summary>The device's location service: started with an accuracy and update distance, then read
/// while it runs.</summary>
public interface ILocationService
{
    /// <summary>False when the user switched location services off in the system.</summary>
    bool isEnabledByUser { get; }
    LocationServiceStatus status { get; }
    /// <summary>The last reading (meaningful while running).</summary>
    LocationInfo lastData { get; }
    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);
    void Stop();
}

/// <summary>Facts about the device the app runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The Android SDK level of the device.</summary>
    int SdkLevel { get; }
}
