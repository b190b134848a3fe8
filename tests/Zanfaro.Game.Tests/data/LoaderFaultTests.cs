/*
 * Checks that loading game data turns a damaged file into a `GameDataException` naming the file
 * and the fault, and that undamaged files load in full. A table holds the faults by name; the
 * theory takes one, applies it to a fresh `DataFolder` copy and loads that folder. Two further
 * tests load an unchanged copy, which shows that the failures come from the damage and not from
 * copying. The helpers at the end edit JSON nodes in place.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Tests.Data;

public sealed class LoaderFaultTests
{
    /// <summary>
    /// An entry holds the file expected in the error, the damage to do, and fragments the message
    /// must contain. Most damage edits parsed JSON, but cut-off files are written as raw text,
    /// since a node tree cannot be malformed. Fragments follow the loader's own numbering:
    /// `memes[4]` counts from zero, while the wheel's `sectors[1]` is reported as "sector 2". To
    /// add a fault, add an entry; the theory picks it up through the keys.
    /// </summary>
    private static readonly Dictionary<string, (string File, Action<DataFolder> Break, string[] Message)> Faults = new()
    {
        ["missing file"] = (DataFileNames.Memes, d => File.Delete(d.FilePath(DataFileNames.Memes)), ["memes.json", "missing"]),
        ["cut-off JSON"] = (DataFileNames.Memes, d => File.WriteAllText(d.FilePath(DataFileNames.Memes), "{ \"path\": \"x\", \"memes\": [ {"), ["memes.json", "malformed JSON"]),
        ["null document"] = (DataFileNames.Bots, d => File.WriteAllText(d.FilePath(DataFileNames.Bots), "null"), ["bots.json", "null"]),
        ["unknown rarity"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![0]!["type"] = "Mythic"), ["memes.json", "malformed JSON", "$.memes[0].type"]),
        ["rarity as a number"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![0]!["type"] = 3), ["memes.json", "$.memes[0].type"]),
        ["missing member"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![2]!.AsObject().Remove("mainLanguage")), ["memes.json", "mainLanguage"]),
        ["misspelt member"] = (DataFileNames.Situations, d => d.Edit(DataFileNames.Situations, n => n["situations"]![0]!["situationTxt"] = "x"), ["situations.json", "situationTxt"]),
        ["null caption"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![1]!["picture"]!["caption"] = null), ["memes.json", "caption"]),
        ["card id 0"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![4]!["id"] = 0), ["memes.json", "memes[4]", "id is 0"]),
        ["duplicate card id"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![7]!["id"] = n["memes"]![3]!["id"]!.GetValue<int>()), ["memes.json", "memes[7]", "memes[3]"]),
        ["bad palette colour"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![0]!["picture"]!["palette"]![1] = "teal"), ["memes.json", "\"teal\"", "#RRGGBB"]),
        ["three emoji"] = (DataFileNames.Memes, d => d.Edit(DataFileNames.Memes, n => n["memes"]![0]!["picture"]!["emoji"] = new JsonArray("😀", "😀", "😀")), ["memes.json", "emoji"]),
        ["too few situations"] = (DataFileNames.Situations, d => d.Edit(DataFileNames.Situations, n => Trim(n["situations"]!.AsArray(), 6)), ["situations.json", "at least 7"]),
        ["situation id of a card"] = (DataFileNames.Situations, d =>
        {
            // A card's real id is borrowed, so the clash is between the two decks and the number
            // itself is a valid id.
            var cardId = d.Read(DataFileNames.Memes)["memes"]![0]!["id"]!.GetValue<int>();
            // Must be read before the edit below overwrites it, because the translations are still
            // filed under this id.
            var oldId = d.Read(DataFileNames.Situations)["situations"]![0]!["id"]!.GetValue<int>();
            d.Edit(DataFileNames.Situations, n => n["situations"]![0]!["id"] = cardId);
            // Moves the translations to the new id as well. Otherwise the situation would have no
            // translations, a second fault that could be reported in place of the clash.
            d.Edit(DataFileNames.SituationTranslations, n => Rename(n["situations"]!.AsObject(), oldId.ToString(), cardId.ToString()));
        }, ["situations.json", "also a card id"]),
        ["translation missing a language"] = (DataFileNames.SituationTranslations, d => d.Edit(DataFileNames.SituationTranslations, n => First(n["situations"]!.AsObject()).AsObject().Remove("uk")), ["situation-translations.json", "\"uk\""]),
        ["empty translation"] = (DataFileNames.SituationTranslations, d => d.Edit(DataFileNames.SituationTranslations, n => First(n["situations"]!.AsObject())["ja"] = "  "), ["situation-translations.json", "\"ja\""]),
        ["situation without translations"] = (DataFileNames.SituationTranslations, d => d.Edit(DataFileNames.SituationTranslations, n => n["situations"]!.AsObject().RemoveAt(5)), ["situation-translations.json", "has no translations"]),
        ["cut-off translations"] = (DataFileNames.SituationTranslations, d => File.WriteAllText(d.FilePath(DataFileNames.SituationTranslations), "{ \"languages\": [\"en\""), ["situation-translations.json", "malformed JSON"]),
        ["translations without languages"] = (DataFileNames.SituationTranslations, d => d.Edit(DataFileNames.SituationTranslations, n => n.AsObject().Remove("languages")), ["situation-translations.json", "languages"]),
        ["cut-off menu texts"] = (DataFileNames.UiTexts, d => File.WriteAllText(d.FilePath(DataFileNames.UiTexts), "{ \"texts\": { \"play\": {"), ["ui-texts.json", "malformed JSON"]),
        ["menu texts under a misspelt member"] = (DataFileNames.UiTexts, d => d.Edit(DataFileNames.UiTexts, n => Rename(n.AsObject(), "texts", "Texts")), ["ui-texts.json", "Texts"]),
        ["languages out of order"] = (DataFileNames.UiTexts, d => d.Edit(DataFileNames.UiTexts, n => n["languages"] = new JsonArray("ro", "en", "ru", "zh", "hi", "es", "fr", "ko", "ja", "uk")), ["ui-texts.json", "languages must be"]),
        ["menu text missing a language"] = (DataFileNames.UiTexts, d => d.Edit(DataFileNames.UiTexts, n => n["texts"]!["play"]!.AsObject().Remove("hi")), ["ui-texts.json", "\"play\"", "\"hi\""]),
        ["translation without the placeholder"] = (DataFileNames.UiTexts, d => d.Edit(DataFileNames.UiTexts, n => n["texts"]!["playerYou"]!["ja"] = "あなた"), ["ui-texts.json", "\"playerYou\"", "\"ja\"", "placeholders"]),
        ["menu title unknown"] = (DataFileNames.Menus, d => d.Edit(DataFileNames.Menus, n => n["menus"]![0]!["titleTextId"] = "nowhere"), ["menus.json", "\"nowhere\""]),
        ["named menu absent"] = (DataFileNames.Menus, d => d.Edit(DataFileNames.Menus, n => n["menus"]!.AsArray().RemoveAt(4)), ["menus.json", "\"LoginMenu\""]),
        ["menu listed twice"] = (DataFileNames.Menus, d => d.Edit(DataFileNames.Menus, n => n["menus"]![1]!["menuName"] = "MainMenu"), ["menus.json", "used twice"]),
        ["no bots"] = (DataFileNames.Bots, d => d.Edit(DataFileNames.Bots, n => n["users"] = new JsonArray()), ["bots.json", "users is empty"]),
        ["bot avatar colour"] = (DataFileNames.Bots, d => d.Edit(DataFileNames.Bots, n => n["users"]![2]!["avatar"]!["colors"] = new JsonArray("#FFFFFF")), ["bots.json", "users[2]", "two colours"]),
        ["snap outside sector"] = (DataFileNames.Wheel, d => d.Edit(DataFileNames.Wheel, n => n["sectors"]![1]!["snapAngle"] = 100), ["wheel.json", "sector 2", "outside"]),
        ["overlapping sectors"] = (DataFileNames.Wheel, d => d.Edit(DataFileNames.Wheel, n => n["sectors"]![1]!["fromAngle"] = 10), ["wheel.json", "2 sectors"]),
        ["sector index twice"] = (DataFileNames.Wheel, d => d.Edit(DataFileNames.Wheel, n => n["sectors"]![1]!["index"] = 1), ["wheel.json", "indices"]),
        ["no braking"] = (DataFileNames.Wheel, d => d.Edit(DataFileNames.Wheel, n => n["StopPower"] = 0), ["wheel.json", "StopPower"]),
    };

    /// <summary>
    /// Only the names are passed to the theory. They label the test cases, and the delegates stay
    /// in the table to be looked up by name.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_broken_file_is_reported_by_name_and_fault(string fault)
    {
        var (file, breakIt, message) = Faults[fault];
        using var folder = new DataFolder();
        // The damage is done before loading and touches only this copy, so the shipped files and
        // the other cases are unaffected.
        breakIt(folder);

        var error = Assert.Throws<GameDataException>(() => GameData.Load(folder.Path));

        // The blamed file can be one of several that were edited: the borrowed card id changes
        // situations and translations, yet the error must name the situations file.
        Assert.Equal(file, error.FileName);
        // Fragments are compared rather than the whole message, so the wording around them may
        // change, but file names, paths and offending values must stay.
        foreach (var part in message)
            Assert.Contains(part, error.Message);
    }

    /// <summary>
    /// The control for the theory above: if a plain copy failed to load, a fault case could pass
    /// for the wrong reason.
    /// </summary>
    [Fact]
    public void An_untouched_copy_loads()
    {
        using var folder = new DataFolder();
        var data = GameData.Load(folder.Path);
        // Sequences are compared, so a different order of the same ids fails too.
        Assert.Equal(ShippedData.Value.Memes.Deck.memes.Select(m => m.id), data.Memes.Deck.memes.Select(m => m.id));
    }

    [Fact]
    public void Cards_keep_the_file_order_and_every_field()
    {
        using var folder = new DataFolder();
        // The raw JSON serves as the expected value, so the test keeps working when the first
        // card's content is changed.
        var first = folder.Read(DataFileNames.Memes)["memes"]![0]!;
        var card = GameData.Load(folder.Path).Memes.Deck.memes[0];

        Assert.Equal(first["id"]!.GetValue<int>(), card.id);
        // Enum values are compared by name, which ties the strings in the file to the exact
        // spelling of the enum members. Renaming a member breaks the data files.
        Assert.Equal(first["type"]!.GetValue<string>(), card.type.ToString());
        Assert.Equal(first["rarity"]!.GetValue<int>(), card.rarity);
        Assert.Equal(first["categoryType"]!.GetValue<string>(), card.categoryType.ToString());
        Assert.Equal(first["reaction"]!.GetValue<string>(), card.reaction.ToString());
        Assert.Equal(first["reaction2"]!.GetValue<string>(), card.reaction2.ToString());
        Assert.Equal(first["mainLanguage"]!.GetValue<string>(), card.mainLanguage.ToString());
        Assert.Equal(first["secondLanguage"]!.GetValue<string>(), card.secondLanguage.ToString());
        // Loading does not draw pictures; the sprite stays null until the deck's `RenderPictures`
        // is called.
        Assert.Null(card.sprite);
    }

    /// <summary>
    /// Removes from the end, so the entries that stay keep their positions. Called with 6, it
    /// leaves one situation fewer than the 7 the loader asks for; an array that is already short
    /// enough is left alone.
    /// </summary>
    private static void Trim(JsonArray array, int keep)
    {
        while (array.Count > keep)
            array.RemoveAt(array.Count - 1);
    }

    /// <summary>
    /// Returns the live node of the first property in document order, so changing the result
    /// changes the document being edited. An empty object makes it throw.
    /// </summary>
    private static JsonNode First(JsonObject situations) => situations.First().Value!;

    /// <summary>
    /// `from` must exist in the node. The renamed property ends up last in the object.
    /// </summary>
    private static void Rename(JsonObject node, string from, string to)
    {
        var value = node[from]!;
        // The value has to be detached first: a JSON node can have only one parent, and assigning
        // it while it still sits under the old name would throw.
        node.Remove(from);
        node[to] = value;
    }
}
