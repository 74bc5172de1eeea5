namespace Guida;

/// <summary>Bytes available to the app on the file system of its data folder.</summary>
public interface IFreeSpace
{
    double BytesAvailable(string dataFolder);
}

/// <summary>The free space of the data folder's file system, as the system reports it to this user.</summary>
public sealed class DriveFreeSpace : IFreeSpace
{
    public double BytesAvailable(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new DriveInfo(Path.GetFullPath(dataFolder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Guida.Engine.Log.Error("Cannot read the free space of " + dataFolder + ": " + e.Message);
            return 0;
        }
    }
}
