namespace Guida;

/// <summary>Marks an array of loaded images. The JSON codec writes each entry as a one-key object
/// holding the image's in-memory handle and reads such an array back as that many empty entries:
/// images are rebuilt from their files, never from the JSON.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ImageHandlesAttribute : Attribute
{
}
