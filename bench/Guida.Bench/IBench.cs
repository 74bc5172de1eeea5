namespace Guida.Bench;

/// <summary>A benchmark run by ./guida bench NAME. Found by reflection: adding one is adding a file.
/// A benchmark measures our code against a peer in the same run and prints its figure lines
/// (e.g. "textures: jpg/dds 25.9").</summary>
public interface IBench
{
    string Name { get; }
    string Summary { get; }
    int Run(string[] args);
}
