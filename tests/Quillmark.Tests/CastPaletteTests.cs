using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class CastPaletteTests : CharactersTestBase
{
    static Color ColourOf(CharObj c, string part) =>
        c.model!.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.name == part).material!.color;

    static Color Hex(string text) => ContentCheck.TryParseColour(text, out var c) ? c : throw new ArgumentException(text);

    [Fact]
    public void Stage_colours_dress_the_cast_and_the_colour_safe_switch_swaps_them_back_and_forth()
    {
        var plain = Zombie(new Vector3(20f, 0f, 20f));
        Step();
        var own = ColourOf(plain, "Torso");
        Stage.m_cast = new CastData
        {
            zombie = new CastColours { shirt = "#112233" },
            soldier = new CastColours { helmet = "#AABBCC" },
            colorSafe = new CastData { zombie = new CastColours { shirt = "#F0E442" } },
        };
        var z = Zombie(new Vector3(-20f, 0f, 20f));
        var big = Zombie(new Vector3(-20f, 0f, 25f), big: true);
        var s = Spawn<Soldier>(TemplateNames.SOLDIER, new Vector3(3f, 0f, 0f), Stage.TempTransform);
        Step();
        Assert.Equal(Hex("#112233"), ColourOf(z, "Torso"));
        Assert.Equal(Hex("#112233"), ColourOf(big, "Torso")); // a big zombie without its own colours wears the zombies'
        Assert.Equal(Hex("#AABBCC"), ColourOf(s, "Helmet"));
        var pants = ColourOf(z, "Pelvis"); // a slot left out keeps the model's colour

        GameSettings.SetColorSafe(true);
        try
        {
        Assert.Equal(Hex("#F0E442"), ColourOf(z, "Torso"));
        Assert.Equal(Hex("#AABBCC"), ColourOf(s, "Helmet")); // no colour-safe soldier colours: the stage's stay
        Assert.Equal(pants, ColourOf(z, "Pelvis"));

        // A hit flash in between ends on the colours now worn, not the ones it first saw.
        z.GetComponent<HitFlash>()!.Flash(HitFlash.Kind.Hit);
        Seconds(0.3f);
        Assert.Equal(Hex("#F0E442"), ColourOf(z, "Torso"));

        }
        finally { GameSettings.SetColorSafe(false); }
        Assert.Equal(Hex("#112233"), ColourOf(z, "Torso"));
        Stage.m_cast = null;
        CastPalette.ApplyAll();
        Assert.Equal(own, ColourOf(z, "Torso"));
    }
}
