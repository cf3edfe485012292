using System.Numerics;
using System.Text;
using Drizzle.Engine.Rendering;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Characters;

/// <summary>
/// One skin as it lies in the skin archive: the body (with its face, ears, hat and pattern, one mesh so a
/// hit's rim flash covers all of it), the shape of its hands and feet, and the paints both use. A vertex's
/// u picks its paint, (index + 0.5) / 16, as the character meshes pick their part.
/// </summary>
public sealed class SkinModel
{
    public const int MaxPaints = 16;

    // "DSKN" and the layout's version: a file of another layout is refused rather than misread.
    private const uint Magic = 0x4E4B5344;
    private const int Version = 1;

    public string Name { get; init; } = "";
    public Mesh Body { get; init; } = null!;
    public Mesh Limb { get; init; } = null!;

    /// <summary>Lighter versions of the body and the limbs, drawn while the character is small on screen; the archive's skins have none.</summary>
    public Mesh? CoarseBody { get; init; }

    public Mesh? CoarseLimb { get; init; }
    public SkinPaint[] Paints { get; init; } = [];

    public static Vector2 PaintUv(int paint) => new((paint + 0.5f) / MaxPaints, 0.5f);

    public static int PaintOf(Vector2 uv) => Math.Clamp((int)(uv.X * MaxPaints), 0, MaxPaints - 1);

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Name);
        w.Write(Paints.Length);
        foreach (var p in Paints)
        {
            w.Write(p.Color.r);
            w.Write(p.Color.g);
            w.Write(p.Color.b);
            w.Write(p.Gloss);
            w.Write(p.Glow);
        }
        WriteMesh(w, Body);
        WriteMesh(w, Limb);
    }

    /// <summary>Reads a model the forge wrote; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static SkinModel Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) throw new InvalidDataException("not a skin model of this game");
            var name = r.ReadString();
            var paints = new SkinPaint[Count(r, MaxPaints)];
            for (var i = 0; i < paints.Length; i++)
                paints[i] = new SkinPaint(new EngineColor(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), r.ReadSingle());
            return new SkinModel { Name = name, Paints = paints, Body = ReadMesh(r, name + "Body"), Limb = ReadMesh(r, name + "Limb") };
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("the skin model ends early", ex);
        }
    }

    private static void WriteMesh(BinaryWriter w, Mesh mesh)
    {
        w.Write(mesh.VertexCount);
        foreach (var p in mesh.Positions) WriteVector(w, p);
        foreach (var n in mesh.Normals) WriteVector(w, n);
        foreach (var uv in mesh.Uvs)
        {
            w.Write(uv.X);
            w.Write(uv.Y);
        }
        var triangles = mesh.GetTriangles(0);
        w.Write(triangles.Length);
        foreach (var i in triangles) w.Write(i);
    }

    private static Mesh ReadMesh(BinaryReader r, string name)
    {
        // Generous bounds, so a damaged count fails here instead of asking for gigabytes.
        var count = Count(r, 1 << 20);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (var i = 0; i < count; i++) positions[i] = ReadVector(r);
        for (var i = 0; i < count; i++) normals[i] = ReadVector(r);
        for (var i = 0; i < count; i++) uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        var triangles = new int[Count(r, 3 << 20)];
        for (var i = 0; i < triangles.Length; i++) triangles[i] = r.ReadInt32();
        // The mesh refuses triangles that name missing vertices (an ArgumentException the archive reader turns into a warning).
        var mesh = new Mesh(name);
        mesh.SetVertices(positions, normals, uvs);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    private static int Count(BinaryReader r, int max)
    {
        var n = r.ReadInt32();
        return n >= 0 && n <= max ? n : throw new InvalidDataException($"a count of {n} is out of range");
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}

/// <summary>A skin's paint: its colour, how glossy it is (0 to 1) and how much it glows by itself (0 to 1).</summary>
public readonly record struct SkinPaint(EngineColor Color, float Gloss, float Glow);
