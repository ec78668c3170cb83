/*
 * Searches the LICENSES text for each sprite package and font file the content folder uses, and
 * for the licence wording itself.
 */
namespace Grabline.Content.Tests;

public class LicenceTests
{
    private static readonly string Licences = File.ReadAllText(Path.Combine(Repo.Content, "LICENSES"));

    [Fact]
    public void EverySpritePackageIsCreditedWithItsLicence()
    {
        // The fifth column names the source. Rows marked "drawn:" come from no package, and of the
        // rest only two words count: "pack 1.2 cat.svg" becomes "pack 1.2".
        var packages = File.ReadAllLines(Path.Combine(Repo.Content, "Sprites", "manifest.tsv")).Skip(1)
            .Select(l => l.Split('\t')[4])
            .Where(s => !s.StartsWith("drawn:", StringComparison.Ordinal))
            .Select(s => string.Join(' ', s.Split(' ').Take(2))) // "package version"
            .Distinct()
            .ToList();
        Assert.NotEmpty(packages);
        Assert.All(packages, p => Assert.Contains(p, Licences));
        Assert.Contains("MIT License", Licences);
        Assert.Contains("Permission is hereby granted, free of charge", Licences);
    }

    [Fact]
    public void EveryFontIsCreditedWithItsLicence()
    {
        // Takes every file in the folder, not just .ttf, and looks for its full name with
        // extension.
        foreach (var font in Directory.GetFiles(Path.Combine(Repo.Content, "Fonts")).Select(Path.GetFileName))
        {
            Assert.Contains(font!, Licences);
        }
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", Licences);
    }
}
