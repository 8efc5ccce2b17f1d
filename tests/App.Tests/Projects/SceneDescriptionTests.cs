/*
 * Feeds JSON text to SceneDescription.Parse and checks the resulting tree or the refusal.
 * Structure, poses and nesting depth are judged while parsing, whereas the settings of a component
 * are judged when they are read through its getters. Both stages report bad data as
 * InvalidDataException, so a caller has one exception type to handle.
 */
using System.Numerics;
using Quillon.NetworkingToolkit.SceneManagement;

namespace CityWalk.App.Tests.Projects;

/// <summary>Reading scene descriptions from bundles: what is accepted and what is refused.</summary>
public class SceneDescriptionTests
{
    /// <summary>
    /// The rotation (0, 0, 0, 2) has length 2 and must come out normalised: 2 / 2 = 1, the
    /// identity. Scale is left out and becomes one, and B has no component list and gets an empty
    /// one.
    /// </summary>
    [Fact]
    public void A_description_reads_poses_components_and_children_with_defaults()
    {
        var description = SceneDescription.Parse("""
            { "name": "s", "objects": [
              { "name": "A", "position": [1, 2, 3], "rotation": [0, 0, 0, 2], "components": [ { "type": "Text", "text": "t" } ],
                "children": [ { "name": "B", "active": false } ] } ] }
            """);

        var a = Assert.Single(description.objects);
        Assert.Equal(new Vector3(1, 2, 3), a.position);
        Assert.Equal(Quaternion.Identity, a.rotation);
        Assert.Equal(Vector3.One, a.scale);
        Assert.Equal("t", Assert.Single(a.components).GetString("text"));
        var b = Assert.Single(a.children);
        Assert.False(b.active);
        Assert.Empty(b.components);
    }

    /// <summary>
    /// Assert.Throws wants exactly this exception type, so a JsonException from the text "not json"
    /// has to be converted. The number 1e39 is valid JSON but exceeds the float range of about
    /// 3.4e38, and a rotation of four zeros has no length to normalise by.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "objects": {} }""")]
    [InlineData("""{ "objects": [ 3 ] }""")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""")]
    [InlineData("""{ "objects": [ { "position": [1, 2] } ] }""")]
    [InlineData("""{ "objects": [ { "position": [1, "2", 3] } ] }""")]
    [InlineData("""{ "objects": [ { "scale": [1, 1e39, 1] } ] }""")]
    [InlineData("""{ "objects": [ { "rotation": [0, 0, 0, 0] } ] }""")]
    [InlineData("""{ "objects": [ { "components": [ { "text": "no type" } ] } ] }""")]
    [InlineData("""{ "objects": [ { "components": [ "Text" ] } ] }""")]
    public void A_malformed_description_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => SceneDescription.Parse(json));

    /// <summary>
    /// The top object counts as a level too: MaxDepth - 1 levels of children make MaxDepth nested
    /// objects, the deepest tree accepted.
    /// </summary>
    [Theory]
    [InlineData(SceneDescription.MaxDepth - 1, true)]
    [InlineData(SceneDescription.MaxDepth, false)]
    public void Nesting_beyond_the_limit_is_refused(int childLevels, bool accepted)
    {
        // Each call wraps one more parent around the leaf, so Object(2) is a parent holding a
        // parent holding the leaf.
        static string Object(int levels) => levels == 0
            ? """{ "name": "leaf" }"""
            : $$"""{ "name": "n", "children": [ {{Object(levels - 1)}} ] }""";
        var json = $$"""{ "objects": [ {{Object(childLevels)}} ] }""";

        if (accepted)
        {
            Assert.Single(SceneDescription.Parse(json).objects);
        }
        else
        {
            Assert.Contains("deeper than", Assert.Throws<InvalidDataException>(() => SceneDescription.Parse(json)).Message);
        }
    }

    [Theory]
    [InlineData("""{ "type": "Text", "fontSize": "big" }""")]
    [InlineData("""{ "type": "Text", "text": 4 }""")]
    public void A_setting_of_the_wrong_type_is_refused(string component)
    {
        // Parsing has to succeed here, as it runs outside the assertion; only reading the setting
        // may throw.
        var description = SceneDescription.Parse($$"""{ "objects": [ { "components": [ {{component}} ] } ] }""");
        var parsed = description.objects[0].components[0];
        Assert.Throws<InvalidDataException>(() =>
        {
            parsed.GetString("text");
            parsed.GetFloat("fontSize", 1f);
        });
    }
}
