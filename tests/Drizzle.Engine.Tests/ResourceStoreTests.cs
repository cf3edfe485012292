/*
 * Checks that ResourceStore turns JSON files under a root folder into objects, returns the same
 * object on a second load, and reports bad files precisely. Each test writes its files with Write,
 * loads them by a path without extension, and inspects the result or the ContentException. The
 * test framework creates a new instance for each test, so each has its own folder, which Dispose
 * removes.
 */
using Drizzle.Engine.Resources;

namespace Drizzle.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("drizzle-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public enum Size { Small, Big }

    /// <summary>
    /// The field names are the JSON names that the files below use. The list of its own type lets a
    /// test reach an error inside a nested element.
    /// </summary>
    public sealed class Wave
    {
        public float speed;
        public Size size;
        public List<Wave>? parts;
    }

    [Fact]
    public void LoadsFieldsAndEnumNamesOnce()
    {
        Write("Sheets/Wave", """{ "speed": 2.5, "size": "Big", "parts": [ { "speed": 1 } ] }""");
        var store = new ResourceStore(_root);

        var wave = store.Load<Wave>("Sheets/Wave");

        Assert.Equal(2.5f, wave.speed);
        Assert.Equal(Size.Big, wave.size);
        Assert.Equal(1f, Assert.Single(wave.parts!).speed);
        Assert.Same(wave, store.Load<Wave>("Sheets/Wave"));
    }

    [Fact]
    public void MissingFileNamesTheFile()
    {
        var store = new ResourceStore(_root);

        var ex = Assert.Throws<ContentException>(() => store.Load<Wave>("Sheets/Nowhere"));

        Assert.Contains(Path.Combine(_root, "Sheets", "Nowhere.json"), ex.Message);
        Assert.Equal("Sheets/Nowhere", ex.ResourcePath);
    }

    /// <summary>
    /// The cases are a wrong type, the same inside a list, an unknown enum name, an unknown field
    /// and a text cut off early. The last has no field to name, so null skips the field checks.
    /// </summary>
    [Theory]
    [InlineData("""{ "speed": "fast" }""", "$.speed")]
    [InlineData("""{ "parts": [ { "speed": 1 }, { "speed": true } ] }""", "$.parts[1].speed")]
    [InlineData("""{ "size": "Huge" }""", "$.size")]
    [InlineData("""{ "speed": 1, "sped": 2 }""", "$.sped")]
    [InlineData("""{ "speed": 1 """, null)]
    public void MalformedFileNamesTheFileAndTheField(string json, string? field)
    {
        Write("Sheets/Broken", json);
        var store = new ResourceStore(_root);

        var ex = Assert.Throws<ContentException>(() => store.Load<Wave>("Sheets/Broken"));

        Assert.Contains(Path.Combine(_root, "Sheets", "Broken.json"), ex.Message);
        if (field is not null)
        {
            Assert.Contains(field, ex.Message);
            Assert.Equal(field, ex.Field);
        }
    }

    private void Write(string path, string json)
    {
        // The path may contain folders, and these must exist before the file can be written.
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
