/*
 * Turns a SituationData into JSON text and rebuilds one from a stored database record. Both
 * directions take the member names from nameof, so renaming a SituationData member also changes
 * the stored key, and records written under the old name would read back as empty. SituationGate
 * reads the state under the literal key "verifiedState", which has to stay the same as the name
 * written here.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zanfaro.Game.Match;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Services.CloudRecord;

namespace Zanfaro.Game.Services.Situations;

/// <summary>A situation record as JSON text, its members in field order, and back from a database value.</summary>
public static class SituationJson
{
    public static string Write(SituationData situation)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // pending output into the stream; reading earlier could return cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(nameof(SituationData.situationText), situation.situationText);
            json.WriteString(nameof(SituationData.language), situation.language);
            json.WriteString(nameof(SituationData.addedDate), situation.addedDate);
            json.WriteString(nameof(SituationData.addedByUser), situation.addedByUser);
            json.WriteString(nameof(SituationData.userEmail), situation.userEmail);
            json.WriteString(nameof(SituationData.uploadedTime), situation.uploadedTime);
            json.WriteString(nameof(SituationData.situationType), situation.situationType);
            json.WriteNumber(nameof(SituationData.verifiedState), situation.verifiedState);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The eight members of a stored record; members it lacks stay empty (0 for the state).</summary>
    public static SituationData Read(DataSnapshot record)
    {
        // An absent member becomes "" here. For the state, "" fails to parse and gives 0, the
        // value SituationGate reports as Waiting, although the gate itself treats a record without
        // a state as nothing pending.
        string Text(string name) => record.Child(name).Text() ?? "";
        return new SituationData
        {
            situationText = Text(nameof(SituationData.situationText)),
            language = Text(nameof(SituationData.language)),
            addedDate = Text(nameof(SituationData.addedDate)),
            addedByUser = Text(nameof(SituationData.addedByUser)),
            userEmail = Text(nameof(SituationData.userEmail)),
            uploadedTime = Text(nameof(SituationData.uploadedTime)),
            situationType = Text(nameof(SituationData.situationType)),
            verifiedState = int.TryParse(Text(nameof(SituationData.verifiedState)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var state) ? state : 0,
        };
    }
}
