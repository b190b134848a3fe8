/*
 * Holds one sample sentence per language plus an emoji row, and renders them all onto one sheet
 * written as a PNG. FontFallbackTests reads the same rows through MemberData, so a change to them
 * affects both classes.
 */
using SkiaSharp;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Tests.Rendering;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Text;

public class MultilingualSampleTests
{
    public static readonly TheoryData<string, string> Samples = new()
    {
        { "en", "The quick brown fox jumps over the lazy dog." },
        { "ro", "Șapte țânțari își făceau veacul în grădină." },
        { "ru", "Съешь же ещё этих мягких французских булок." },
        { "zh", "我能吞下玻璃而不伤身体。" },
        { "hi", "मैं काँच खा सकता हूँ और मुझे उससे कोई चोट नहीं पहुँचती।" },
        { "es", "El pingüino Wenceslao hizo kilómetros bajo exhaustiva lluvia." },
        { "fr", "Voix ambiguë d'un cœur qui préfère les jattes de kiwis." },
        { "ko", "나는 유리를 먹을 수 있어요. 그래도 아프지 않아요." },
        { "ja", "私はガラスを食べられます。それは私を傷つけません。" },
        { "uk", "Чуєш їх, доцю, га? Кумедна ж ти, прощайся без ґольфів!" },
        { "emoji", "Party 🎉😀👍🏽 ❤️ time" },
    };

    [Fact]
    public void SampleSheetRendersToPng()
    {
        using var scene = new TestScene();
        scene.Box("Background", 0, 0, 720, 1280, SKColors.White);
        var y = 20f;
        foreach (var row in Samples)
        {
            var text = scene.Place((string)row[0], 20, y, 680, 100).AddComponent<UI.Text>();
            text.TextValue = (string)row[1];
            text.FontSize = 30;
            text.Color = SKColors.Black;
            // Boxes are 100 high and 110 apart, so the eleventh row ends at 20 + 10 * 110 + 100 =
            // 1220, inside the 1280 frame; a twelfth would run past it.
            y += 110;
        }
        var png = SceneRenderer.CaptureFramePng(scene.World, 720, 1280);
        // The fixed name means each run overwrites the last sheet. The length check proves only
        // that an image was produced, so its look has to be judged by eye.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "zanfaro-text-sample.png"), png);
        Assert.True(png.Length > 1000);
    }
}
