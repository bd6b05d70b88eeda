/*
 * Checks that StoredJson.Write returns complete, separate texts when calls follow each other,
 * nest, or fail midway.
 */
using System.Text.Json;
using ZorvekGM;

namespace Zorvek.Tests.Gm;

/// <summary>Stored records are written through one reused buffer; every write still stands on its own.</summary>
public class StoredJsonTests
{
    [Fact]
    public void Writes_nested_writes_and_a_write_after_a_failed_one_each_give_their_own_complete_text()
    {
        static void Record(Utf8JsonWriter w, string name, int n)
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteNumber("n", n);
            w.WriteEndObject();
        }
        // Each é takes two bytes in UTF-8, so this record needs over 6000. It is also expected
        // unescaped, unlike with the writer's default encoder.
        string big = StoredJson.Write(w => Record(w, new string('é', 3000), 1)); // longer than the first buffer
        Assert.Equal("{\"name\":\"" + new string('é', 3000) + "\",\"n\":1}", big);

        string? inner = null;
        string outer = StoredJson.Write(w =>
        {
            w.WriteStartObject();
            // Runs while the outer object is still open, so the two writes must not share buffer
            // contents.
            inner = StoredJson.Write(x => Record(x, "inner", 2));
            w.WriteString("inner", inner);
            w.WriteEndObject();
        });
        Assert.Equal("{\"name\":\"inner\",\"n\":2}", inner);
        Assert.Equal("{\"inner\":\"{\\\"name\\\":\\\"inner\\\",\\\"n\\\":2}\"}", outer);

        // Throws with an object left open; the next write must contain none of the half-written
        // text.
        Assert.Throws<InvalidOperationException>(() => StoredJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("half", "written");
            throw new InvalidOperationException("the record failed half-way");
        }));
        Assert.Equal("{\"name\":\"after\",\"n\":3}", StoredJson.Write(w => Record(w, "after", 3)));
    }
}
