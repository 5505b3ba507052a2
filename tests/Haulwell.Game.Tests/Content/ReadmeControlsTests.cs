/*
 * Keeps the controls table in README.md equal to the one ControlsTable generates from a default
 * BindingTable.
 */
using Haulwell.Engine;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Content;

public class ReadmeControlsTests
{
    static string Readme()
    {
        // Climbs from the test output folder to the one holding the solution, so the working
        // directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulwell.sln"))) return File.ReadAllText(Path.Combine(d.FullName, "README.md"));
        throw new FileNotFoundException("README.md beside Haulwell.sln was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_controls_table_is_the_default_binding_table()
    {
        var table = ControlsTable.Markdown(new BindingTable());
        // Line endings are normalised first, because a CRLF checkout would otherwise never match.
        Assert.True(Readme().Replace("\r\n", "\n").Contains(table),
            "README.md's controls table differs from the default bindings; put this table under \"## Controls\":\n" + table);
    }
}
