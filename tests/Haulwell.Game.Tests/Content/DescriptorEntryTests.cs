/*
 * Pins down how descriptor entries such as "PT#2" are split into a code and a group number, and
 * how codes are then looked up. Parsing does not judge the code, so "c#1" parses although
 * StationCodes refuses "c". A failed parse still returns the code along with an error text.
 */
using Xunit;
using Haulwell.Game.Content.Data;

namespace Haulwell.Game.Tests.Content;

public class DescriptorEntryTests
{
    /// <summary>
    /// The group is the text between the first and second '#', with surrounding white space
    /// ignored, so "PT#2#9" gives 2. Signs and leading zeros are accepted, and the code may be
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("PT#2", "PT", 2)]
    [InlineData("PT#2#9", "PT", 2)]
    [InlineData("C# 3 ", "C", 3)]
    [InlineData("C#\t7\r\n", "C", 7)]
    [InlineData("D#+2", "D", 2)]
    [InlineData("F#-4", "F", -4)]
    [InlineData("L#007", "L", 7)]
    [InlineData("U#-2147483648", "U", int.MinValue)]
    [InlineData("c#1", "c", 1)]
    [InlineData("#5", "", 5)]
    public void Well_formed_entries_give_code_and_group(string entry, string code, int group)
    {
        Assert.True(DescriptorEntry.TryParse(entry, out var parsedCode, out var parsedGroup, out var error), error);
        Assert.Equal(code, parsedCode);
        Assert.Equal(group, parsedGroup);
        Assert.Null(error);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. In "C# #2" the group is the lone space before
    /// the second '#', so the 2 is never considered.
    /// </summary>
    [Theory]
    [InlineData("", "", "no group number")]
    [InlineData("PT", "PT", "no group number")]
    [InlineData("PF#", "PF", "\"\" is not a decimal integer")]
    [InlineData("L#x", "L", "\"x\" is not a decimal integer")]
    [InlineData("C#1.5", "C", "not a decimal integer")]
    [InlineData("C#2 3", "C", "not a decimal integer")]
    [InlineData("C#1e2", "C", "not a decimal integer")]
    [InlineData("C#0x1", "C", "not a decimal integer")]
    [InlineData("C#2147483648", "C", "not a decimal integer")]
    [InlineData("C#١", "C", "not a decimal integer")]
    [InlineData("C#+-1", "C", "not a decimal integer")]
    [InlineData("C# #2", "C", "\" \" is not a decimal integer")]
    public void Malformed_entries_keep_the_code_and_say_what_is_wrong(string entry, string code, string problem)
    {
        Assert.False(DescriptorEntry.TryParse(entry, out var parsedCode, out _, out var error));
        Assert.Equal(code, parsedCode);
        Assert.Contains(problem, error);
    }

    [Theory]
    [InlineData("PT", 5, 3, StationKind.TruckParking)]
    [InlineData("C", 0, 1, StationKind.Hitching)]
    [InlineData("D", 1, 1, StationKind.DropOff)]
    [InlineData("F", 2, 0, StationKind.Refuelling)]
    [InlineData("L", 3, 1, StationKind.BoxLoading)]
    [InlineData("U", 6, 1, StationKind.BoxUnloading)]
    [InlineData("PF", 4, 2, StationKind.ForkliftParking)]
    public void Code_table_gives_template_and_place_child(string code, int template, int child, StationKind kind)
    {
        Assert.True(StationCodes.TryGet(code, out var station));
        Assert.Equal((template, child, kind), (station.TemplateIndex, station.PlaceChild, station.Kind));
    }

    /// <summary>
    /// Lookup ignores neither case nor white space, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("pt")]
    [InlineData("c")]
    [InlineData("P")]
    [InlineData("PT ")]
    [InlineData(" C")]
    [InlineData("X")]
    [InlineData("")]
    [InlineData(null)]
    public void Codes_match_exactly(string? code) => Assert.False(StationCodes.TryGet(code, out _));
}
