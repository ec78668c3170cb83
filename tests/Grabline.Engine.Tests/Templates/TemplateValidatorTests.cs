/*
 * Checks that content validation reports each problem with its file, line, JSON path and owning
 * component. Small components and a settings class declare required fields and range checks, and
 * the tests write JSON into temporary content, run TemplateValidator or Resources.LoadSettings on
 * it and compare the exact messages. TplProbe.Log and the scene's roots serve as evidence that
 * validating wakes nothing and leaves nothing behind.
 */
using Grabline.Engine;

namespace Grabline.Engine.Tests.Templates;

public sealed class TplNeedy : Component, IValidatable
{
    [Required]
    public TplProbe? partner;

    [Required]
    public string? title;

    /// <summary>
    /// The initialiser makes this list non-null, yet a component that omits steps is still
    /// reported, so an empty list counts as missing.
    /// </summary>
    [Required]
    public List<float> steps = new();

    /// <summary>
    /// Not required itself, but the validator descends into it and reports its missing key under
    /// the joined name needs.key.
    /// </summary>
    public TplNeeds needs = new();

    public float min;
    public float max;

    public void Validate(ValidationContext context)
    {
        // Equal bounds pass. With min 3 and max 2 the error is attached to max, so it is reported
        // at the line holding that field.
        if (min > max)
        {
            context.Error("max", "must not be below min");
        }
    }
}

public sealed class TplNeeds
{
    [Required]
    public string? key;
}

public sealed class TplSdkSettings : IValidatable
{
    [Required]
    public string? sdkKey;
    public int timeoutSeconds = 5;
    public Dictionary<string, string> adUnits = new();
    public TplRange range;

    public void Validate(ValidationContext context)
    {
        // Zero is rejected as well as negative values; the default of 5 passes when content omits
        // the field.
        if (timeoutSeconds <= 0)
        {
            context.Error("timeoutSeconds", "must be positive");
        }
    }
}

public sealed class TemplateValidatorTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void RequiredFieldsAndComponentChecksAreReportedAtTheirPlace()
    {
        content.Write("Common/Lamp", """
        { "name": "Lamp", "components": [{ "TweenAnimation": { "id": "In", "kind": "Fade", "loops": 0 } }] }
        """);
        content.Write("Level/lv3", """
        { "name": "lv3", "children": [
            { "name": "Fine", "components": [
                { "TplNeedy": { "partner": "Fine", "title": "t", "steps": [1], "needs": { "key": "k" }, "min": 1, "max": 2 } },
                "TplProbe"
            ] },
            { "name": "Bad", "components": [
                { "TplNeedy": {
                    "title": "",
                    "min": 3, "max": 2 } }
            ] },
            { "template": "Common/Lamp" }
        ] }
        """);

        var problems = TemplateValidator.Validate("Level/lv3").Select(p => p.ToString()).ToList();

        Assert.Equal(new[]
        {
            "Level/lv3.json line 7, $.children[1].components[0].TplNeedy.partner: TplNeedy on \"Bad\": partner is required but left empty",
            "Level/lv3.json line 8, $.children[1].components[0].TplNeedy.title: TplNeedy on \"Bad\": title is required but left empty",
            "Level/lv3.json line 7, $.children[1].components[0].TplNeedy.steps: TplNeedy on \"Bad\": steps is required but left empty",
            "Level/lv3.json line 7, $.children[1].components[0].TplNeedy.needs.key: TplNeedy on \"Bad\": needs.key is required but left empty",
            "Level/lv3.json line 9, $.children[1].components[0].TplNeedy.max: TplNeedy on \"Bad\": max must not be below min",
            "Common/Lamp.json line 1, $.components[0].TweenAnimation.loops: TweenAnimation on \"Lamp\" in \"Level/lv3\": loops must be a positive count or -1 (forever)",
            "Common/Lamp.json line 1, $.components[0].TweenAnimation.kind: TweenAnimation on \"Lamp\" in \"Level/lv3\": kind Fade needs a component with a colour (sprite, image, canvas group, skeleton) on the same object",
        }, problems);
    }

    [Fact]
    public void ATemplateThatDoesNotLoadIsReportedAndNothingWakesWhileValidating()
    {
        content.Write("Level/ok", """{ "name": "ok", "components": ["TplProbe"] }""");
        content.Write("Level/broken", """{ "name": "b", "components": [{ "TplProbe": { "value": "x" } }] }""");
        // The log is static and outlives each test, so entries from earlier tests must go before
        // its emptiness can prove anything.
        TplProbe.Log.Clear();

        var all = TemplateValidator.ValidateFolder("Level");

        // Broken is expected ahead of ok, and a template that fails to load becomes an entry in
        // the result instead of ending the folder run.
        Assert.Equal(new[] { "Level/broken", "Level/ok" }, all.Keys);
        Assert.Empty(all["Level/ok"]);
        Assert.Equal("$.components[0].TplProbe.value", Assert.Single(all["Level/broken"]).JsonPath);
        Assert.Empty(TplProbe.Log);
        Assert.Empty(content.Scene.Roots);
    }

    [Fact]
    public void SettingsAssetsAreReadStrictlyAndValidated()
    {
        content.Write("TplSdkSettings", """
        {
          "sdkKey": "abc",
          "adUnits": { "banner": "b-1", "reward": "r-1" },
          "range": { "max": 2 }
        }
        """);
        content.Write("Bad/settings", """
        {
          "timeoutSeconds": 0,
          "extra": 1
        }
        """);
        // Only known fields here, so reading succeeds and the value checks get their turn.
        content.Write("Bad/empty", """{ "timeoutSeconds": 0 }""");

        var settings = Resources.LoadSettings<TplSdkSettings>("TplSdkSettings");
        Assert.Equal(("abc", 5, "r-1", 2f), (settings.sdkKey, settings.timeoutSeconds, settings.adUnits["reward"], settings.range.max));
        // A second load returns the same instance, so a change made to loaded settings is seen by
        // later callers.
        Assert.Same(settings, Resources.LoadSettings<TplSdkSettings>("TplSdkSettings"));

        // The unknown field stops the load, and the message speaks of it alone although sdkKey is
        // missing and the timeout is zero too.
        var e = Assert.Throws<ContentException>(() => Resources.LoadSettings<TplSdkSettings>("Bad/settings"));
        Assert.Equal("Bad/settings.json line 3, $.extra: unknown field \"extra\" on TplSdkSettings", e.Message);

        Assert.Equal(new[]
        {
            "Bad/empty.json line 1, $.sdkKey: TplSdkSettings: sdkKey is required but left empty",
            "Bad/empty.json line 1, $.timeoutSeconds: TplSdkSettings: timeoutSeconds must be positive",
        }, TemplateValidator.ValidateSettings<TplSdkSettings>("Bad/empty").Select(p => p.ToString()));
        Assert.Empty(TemplateValidator.ValidateSettings<TplSdkSettings>("TplSdkSettings"));
    }
}
