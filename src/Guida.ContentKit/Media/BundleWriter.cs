/*
 * Turns descriptions of simple solids into glTF binaries and packs them into a zip, with small
 * text listings to go with it. Bundle calls Glb once per object; Glb asks Solid for each part's
 * triangles, stores them through VecAccessor and adds one animation chosen by name. Manifest
 * hashes finished bundle bytes, so it has to run after Bundle and on the same array that gets
 * published. Nothing is written to disk here: the methods return bytes or strings, and no state is
 * kept between calls.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using SharpGLTF.Schema2;

namespace Guida.ContentKit.Media;

/// <summary>A part of an AR object: a simple solid with one colour, placed in the object's frame.</summary>
public sealed class ModelPart
{
    /// <summary>
    /// Compared exactly, case included: "box" and "cone" have their own geometry, and any other
    /// string is built as a cylinder.
    /// </summary>
    public string Shape { get; set; } = "box"; // box, cylinder, cone
    /// <summary>
    /// Full extents, halved in Solid. At least three elements are needed, since indices 0 to 2 are
    /// read without a length check.
    /// </summary>
    public float[] Size { get; set; } = { 1, 1, 1 };
    /// <summary>
    /// Locates the centre of the part's base, not its middle, because Solid builds upwards from y =
    /// 0.
    /// </summary>
    public float[] Position { get; set; } = { 0, 0, 0 };
    public string Color { get; set; } = "#C9A27A";
}

/// <summary>One AR object: its parts and the looping animation that starts when the target is found.</summary>
public sealed class ModelObject
{
    /// <summary>
    /// Used for the zip entry, the root node and the mesh and material names. Two objects with the
    /// same name give two zip entries with the same name.
    /// </summary>
    public string Name { get; set; } = "";
    public List<ModelPart> Parts { get; set; } = new();
    /// <summary>
    /// Only "bob" and "rise" are matched; any other value, "spin" included, gives the rotation.
    /// </summary>
    public string Animation { get; set; } = "spin"; // spin, bob, rise
}

/// <summary>Writes AR scene bundles: a zip whose entries are named glTF binary objects ("NAME.glb",
/// one per object, each with an animation called "Play"), a ".manifest" text beside each bundle and an
/// "AssetBundles" index of the folder. Zip entries carry a fixed time so the bytes are reproducible.</summary>
public static class BundleWriter
{
    public const string AnimationName = "Play";
    static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Bundle(IEnumerable<ModelObject> objects)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var o in objects)
            {
                var entry = zip.CreateEntry(o.Name + ".glb", CompressionLevel.Optimal);
                // Must be set before Open: in Create mode an entry's time can't change once
                // writing has begun. The entry stream closes at the end of each pass, as only one
                // may be open at a time.
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(Glb(o));
            }
        }
        // Read only after the inner using block has closed the archive, because disposal writes
        // the zip's central directory. leaveOpen keeps the memory stream usable until here.
        return ms.ToArray();
    }

    public static string Manifest(byte[] bundle, IEnumerable<string> assetNames)
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 1\n");
        // Lowercase hex SHA-256 of the whole bundle, so a change to any byte of it, even in zip
        // metadata, changes this line.
        sb.Append("Hash: ").Append(Convert.ToHexStringLower(SHA256.HashData(bundle))).Append('\n');
        sb.Append("Assets:\n");
        foreach (var n in assetNames) sb.Append("- ").Append(n).Append('\n');
        return sb.ToString();
    }

    public static string Index(IEnumerable<string> bundleNames) => string.Concat(bundleNames.Select(n => n + "\n"));

    public static string IndexManifest(IEnumerable<string> bundleNames)
        => "ManifestFileVersion: 1\nAssetBundles:\n" + string.Concat(bundleNames.Select(n => "- " + n + "\n"));

    /// <summary>The object as a glTF binary: root node NAME, a child "Body" that carries the meshes and
    /// the animation, so the animation moves the object while the root stays on the target.</summary>
    public static byte[] Glb(ModelObject o)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var root = scene.CreateNode(o.Name);
        var body = root.CreateNode("Body");
        var mesh = model.CreateMesh(o.Name + "_mesh");
        int k = 0;
        foreach (var part in o.Parts)
        {
            var (pos, nor, idx) = Solid(part);
            // One primitive per part, because a glTF primitive holds a single material and each
            // part has its own colour.
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", VecAccessor(model, pos));
            prim.SetVertexAccessor("NORMAL", VecAccessor(model, nor));
            var ia = model.CreateAccessor();
            var ibytes = new byte[idx.Count * 4];
            // BlockCopy counts in bytes, hence four per index, matching the UNSIGNED_INT encoding
            // declared below.
            System.Buffer.BlockCopy(idx.ToArray(), 0, ibytes, 0, ibytes.Length);
            ia.SetIndexData(model.UseBufferView(ibytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, idx.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            var mat = model.CreateMaterial($"{o.Name}_{k++}");
            mat.InitializePBRMetallicRoughness();
            var c = Rgb.Hex(part.Color);
            var channel = mat.FindChannel("BaseColor")!.Value;
            channel.Parameters[0].Value = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1);
            prim.Material = mat;
        }
        body.Mesh = mesh;

        var anim = model.CreateAnimation(AnimationName);
        switch (o.Animation)
        {
            case "bob":
                // Keys are in seconds. The first and last poses are equal, so the two-second loop
                // has no jump.
                anim.CreateTranslationChannel(body, new Dictionary<float, Vector3>
                { [0] = Vector3.Zero, [1] = new(0, 0.15f, 0), [2] = Vector3.Zero }, true);
                break;
            case "rise":
                // Grows from 5% to full height in 1.5 s, then holds until 3 s. Scaling is about
                // the body's origin, so a part based at y = 0 keeps its foot on the ground.
                anim.CreateScaleChannel(body, new Dictionary<float, Vector3>
                { [0] = new(1, 0.05f, 1), [1.5f] = Vector3.One, [3] = Vector3.One }, true);
                break;
            default:
                var turn = new Dictionary<float, Quaternion>();
                // Keys at 0, 1.5, 3, 4.5 and 6 s hold 0, 90, 180, 270 and 360 degrees. The quarter
                // steps matter: 0 and 360 degrees are the same orientation, so two keys alone
                // would show no turn.
                for (int i = 0; i <= 4; i++) turn[i * 1.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2);
                anim.CreateRotationChannel(body, turn, true);
                break;
        }
        return model.WriteGLB().ToArray();
    }

    static Accessor VecAccessor(ModelRoot model, List<Vector3> v)
    {
        // Twelve bytes per vertex: X, Y and Z as 4-byte floats at offsets 0, 4 and 8. The same 12
        // is passed as the stride below, so both must change together.
        var bytes = new byte[v.Count * 12];
        for (int i = 0; i < v.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), v[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), v[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), v[i].Z);
        }
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER), 0, v.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        return a;
    }

    /// <summary>Triangles of a box, cylinder or cone with flat normals; Size is width, height, depth.</summary>
    static (List<Vector3>, List<Vector3>, List<int>) Solid(ModelPart p)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        var size = new Vector3(p.Size[0], p.Size[1], p.Size[2]);
        var at = new Vector3(p.Position[0], p.Position[1], p.Position[2]);
        // Adds three fresh vertices per triangle instead of sharing them, which lets each face
        // keep its own flat normal. The corner order sets the normal's direction; the offset is
        // added afterwards, as moving a triangle doesn't turn it.
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A triangle with no area has a zero cross product, which normalizes to NaN; an upward
            // unit vector is stored instead.
            if (float.IsNaN(n.X)) n = Vector3.UnitY;
            foreach (var v in new[] { a, b, c }) { idx.Add(pos.Count); pos.Add(at + v); nor.Add(n); }
        }
        var h = size / 2;
        if (p.Shape == "box")
        {
            // Maps corner signs to coordinates: y = -1 gives 0 and y = 1 gives the full height,
            // while x and z stay centred.
            Vector3 V(float x, float y, float z) => new(x * h.X, y * h.Y + h.Y, z * h.Z);
            var faces = new (Vector3, Vector3, Vector3, Vector3)[]
            {
                (V(-1,-1,1), V(1,-1,1), V(1,1,1), V(-1,1,1)), (V(1,-1,-1), V(-1,-1,-1), V(-1,1,-1), V(1,1,-1)),
                (V(1,-1,1), V(1,-1,-1), V(1,1,-1), V(1,1,1)), (V(-1,-1,-1), V(-1,-1,1), V(-1,1,1), V(-1,1,-1)),
                (V(-1,1,1), V(1,1,1), V(1,1,-1), V(-1,1,-1)), (V(-1,-1,-1), V(1,-1,-1), V(1,-1,1), V(-1,-1,1)),
            };
            foreach (var (a, b, c, d) in faces) { Tri(a, b, c); Tri(a, c, d); }
            return (pos, nor, idx);
        }
        const int seg = 16;
        // Scales the top ring. At 0 both top points meet at the apex, so the second side triangle
        // and the top cap would have no area and are skipped: 32 triangles for a cone, 64 for a
        // cylinder.
        float topR = p.Shape == "cone" ? 0 : 1;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var b0 = new Vector3(MathF.Cos(a0) * h.X, 0, MathF.Sin(a0) * h.Z);
            var b1 = new Vector3(MathF.Cos(a1) * h.X, 0, MathF.Sin(a1) * h.Z);
            var t0 = new Vector3(b0.X * topR, size.Y, b0.Z * topR);
            var t1 = new Vector3(b1.X * topR, size.Y, b1.Z * topR);
            Tri(b0, t1, b1);
            if (topR > 0) { Tri(b0, t0, t1); Tri(new Vector3(0, size.Y, 0), t1, t0); }
            Tri(Vector3.Zero, b1, b0);
        }
        return (pos, nor, idx);
    }
}
