using System.Xml.Linq;

namespace Gyre.ProgramTests.Packaging;

/// <summary>What a software centre reads from the metainfo: it validates strictly, and says what it must.</summary>
public static class StoreEntry
{
    public static void Check(string metainfo)
    {
        // AppStream before 1.0 knows no <developer> block yet and says so as information; anything else is a fault.
        var av = Packages.Run("appstreamcli", ["validate", "--pedantic", "--no-net", metainfo]);
        Assert.True(av.ExitCode == 0, "appstreamcli validate: " + av);
        var issues = av.Output.Split('\n').Where(l => l.Length > 2 && l[1] == ':' && "EWIP".Contains(l[0]) && !l.EndsWith("unknown-tag developer", StringComparison.Ordinal)).ToList();
        Assert.True(issues.Count == 0, "appstreamcli validate --pedantic:\n" + string.Join("\n", issues));

        var c = XDocument.Load(metainfo).Root!;
        Assert.Equal("Kestrow", c.Element("developer")?.Element("name")?.Value);
        Assert.False(string.IsNullOrEmpty(c.Element("developer")?.Attribute("id")?.Value), "the developer has no id");
        Assert.StartsWith("https://", c.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value);
        // The rewarded videos advertise the maker's other games.
        var ads = c.Element("content_rating")?.Elements("content_attribute").SingleOrDefault(a => (string?)a.Attribute("id") == "money-advertising");
        Assert.True(ads != null && ads.Value is "mild" or "moderate" or "intense", "the content rating does not declare the in-game advertising");

        // The release's date is the one beside the version, not the day of the build.
        var release = c.Element("releases")!.Elements("release").Single();
        Assert.Equal(Packages.Version, (string?)release.Attribute("version"));
        var props = XDocument.Load(Path.Combine(Packages.RepoRoot(), "Directory.Build.props")).Root!;
        Assert.Equal(props.Descendants("ReleaseDate").Single().Value, (string?)release.Attribute("date"));

        // Each screenshot is one the game made, kept in packaging/screenshots at the size the entry gives.
        var images = c.Element("screenshots")!.Elements("screenshot").Select(s => s.Element("image")!).ToList();
        Assert.NotEmpty(images);
        foreach (var image in images)
        {
            var file = Path.Combine(Packages.RepoRoot(), "packaging", "screenshots", Path.GetFileName(new Uri(image.Value).AbsolutePath));
            Assert.True(File.Exists(file), $"{image.Value} has no file in packaging/screenshots");
            Assert.Equal(((int)image.Attribute("width")!, (int)image.Attribute("height")!), Packages.PngSize(File.ReadAllBytes(file)));
        }
    }
}
