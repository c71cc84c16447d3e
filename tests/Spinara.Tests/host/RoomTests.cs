using System.Reflection;
using System.Xml.Linq;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Host;

/// <summary>
/// Which way the rooms may point, read from what was built (the assemblies' own reference tables) and from the
/// project files (a reference no code uses yet leaves no trace in an assembly, but is the first step across).
/// </summary>
public class RoomTests
{
    /// <summary>A project, and the names (or name prefixes ending in '.') it must never reference.</summary>
    public static TheoryData<string, string[]> Forbidden => new()
    {
        // The host knows nothing of ours: no framework, no game, not even the wire contracts; and no window library.
        { "Spinara.Host", ["Spinara.", "Raylib-cs"] },
        { "Spinara.Framework", ["Spinara.Game", "Spinara.Backend", "Spinara.Desktop", "Raylib-cs"] },
        { "Spinara.Game", ["Spinara.Backend", "Spinara.Desktop", "Raylib-cs", "Microsoft.AspNetCore.", "Microsoft.Data.Sqlite", "Npgsql"] },
        { "Spinara.Backend", ["Spinara.Game", "Spinara.Desktop"] },
    };

    static bool Matches(string name, string forbidden) =>
        forbidden.EndsWith('.') ? name.StartsWith(forbidden, StringComparison.Ordinal) : name == forbidden;

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_built_assembly_references_nothing_its_room_may_not_see(string project, string[] forbidden)
    {
        var assembly = Assembly.Load(new AssemblyName(project));
        var names = assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // The table is read: the base library is always in it.
        Assert.Contains(names, n => n.StartsWith("System.", StringComparison.Ordinal));
        var crossing = names.Where(n => forbidden.Any(f => Matches(n, f))).ToList();
        Assert.True(crossing.Count == 0, $"{project} references {string.Join(", ", crossing)}");
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_project_file_names_no_project_or_package_its_room_may_not_see(string project, string[] forbidden)
    {
        var file = Path.Join(DesktopStartupTests.RepoRoot(), "src", project, project + ".csproj");
        var items = XDocument.Load(file).Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => (e.Name.LocalName, Include: (string?)e.Attribute("Include") ?? ""))
            // A project by its file's name, a package by its id.
            .Select(r => r.LocalName == "ProjectReference" ? Path.GetFileNameWithoutExtension(r.Include.Replace('\\', '/')) : r.Include)
            .ToList();
        Assert.NotEmpty(items); // the file is read: every one of these projects references something
        var crossing = items.Where(n => forbidden.Any(f => Matches(n, f))).ToList();
        Assert.True(crossing.Count == 0, $"{project}.csproj references {string.Join(", ", crossing)}");
    }
}
