/*
 * Checks the two-way lookup between layer names and numbers, including case-sensitive misses and
 * numbers that have no name.
 */
namespace Vantorel.Engine.Tests;

public class LayersTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Character", 8)]
    [InlineData("FX", 9)]
    [InlineData("RenderTexture", 10)]
    [InlineData("ui", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Names_map_to_layer_numbers(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // Unknown names all give -1, which maps back to an empty string, so "Nope" could not
        // survive the round trip.
        if (layer >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(layer));
        }
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unnamed_or_invalid_layers_have_no_name(int layer) => Assert.Equal(string.Empty, Layers.LayerToName(layer));
}
