using Velmora.Game.race;

namespace Velmora.Game.Tests.race;

public class PlaceLabelTests
{
    [Theory]
    [InlineData(0, "1ST")]      // the catalogue's four
    [InlineData(3, "4TH")]
    [InlineData(4, "5TH")]      // the first place only larger fields have
    [InlineData(10, "11TH")]    // 11th to 13th take "TH", not "ST"/"ND"/"RD"
    [InlineData(11, "12TH")]
    [InlineData(12, "13TH")]
    [InlineData(20, "21ST")]    // and the twenties take them again
    [InlineData(21, "22ND")]
    [InlineData(22, "23RD")]
    [InlineData(110, "111TH")]
    public void LabelsFollowEnglishOrdinals(int index, string label)
    {
        Assert.Equal(label, PlaceLabel.Of(index));
        Assert.Equal(index, PlaceLabel.IndexOf(label));
    }

    [Theory]
    [InlineData("")]            // an end screen that never showed a place
    [InlineData("LEVEL")]
    [InlineData("0TH")]         // no place zero
    [InlineData("11ST")]        // wrong suffix
    [InlineData("+5TH")]
    [InlineData("05TH")]
    public void OtherTextIsNoPlace(string label) => Assert.Equal(-1, PlaceLabel.IndexOf(label));
}
