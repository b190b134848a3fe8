/*
 * Writes, lists and follows entries in the live database. Start needs a signed-in user; it sets
 * users and subscribes to four child events, and OnDestroy unsubscribes. Events are posted to the
 * main thread, where OnChild shows the latest one. AddData writes the player's entry, while
 * ListData reads once and rebuilds the rows, so the list does not follow the events by itself.
 */
using System.Globalization;
using Zanfaro.Cloud.Database;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Demos.Auth;

namespace Zanfaro.Game.Demos.Data;

/// <summary>
/// Entries in the live database under "demoUsers/&lt;uid&gt;" (apart from the players' game records, each player
/// writing only their own), followed with child events; the first 10 in order of their time.
/// </summary>
public sealed class RealtimeDatabase : Component
{
    public const string Root = "demoUsers";
    public const int ListSize = 10;

    public InputField? nameField;
    public InputField? emailField;
    public InputField? bioField;
    public Text? message;
    public Text? eventText;
    public SceneObject? rowsParent;
    public Action<SceneObject, string, string>? makeRow;
    /// <summary>
    /// A replaceable field, so a caller can supply another clock for the time stamps.
    /// </summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>
    /// Null until Start has found a signed-in user; AddData, ListData and OnDestroy use that as
    /// their test.
    /// </summary>
    private DatabaseReference? users;
    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs the same delegates that were
    /// subscribed; writing the lambda again would remove nothing.
    /// </summary>
    private EventHandler<ChildChangedEventArgs>? added;
    private EventHandler<ChildChangedEventArgs>? changed;
    private EventHandler<ChildChangedEventArgs>? removed;
    private EventHandler<ChildChangedEventArgs>? moved;

    private Cloud.CloudApp? Cloud => DemoSession.For(World)?.Cloud;

    protected override void Start()
    {
        if (Cloud?.Auth.CurrentUser is not { } user)
        {
            Say("Sign in first (the Sign-in or Account scene): every entry belongs to a player.");
            return;
        }
        if (emailField is not null)
        {
            emailField.Text = user.Email ?? "";
        }
        users = Cloud.Database.RootReference.Child(Root);
        // Taken once here, so the handlers merely queue their work, and OnChild touches the text
        // widgets on the main thread.
        var queue = World.MainThread;
        added = (_, e) => queue.Post(() => OnChild("Child Added", e));
        changed = (_, e) => queue.Post(() => OnChild("Child Changed", e));
        removed = (_, e) => queue.Post(() => OnChild("Child Removed", e));
        moved = (_, e) => queue.Post(() => OnChild("Child Moved", e));
        users.ChildAdded += added;
        users.ChildChanged += changed;
        users.ChildRemoved += removed;
        users.ChildMoved += moved;
    }

    protected override void OnDestroy()
    {
        if (users is not null)
        {
            users.ChildAdded -= added;
            users.ChildChanged -= changed;
            users.ChildRemoved -= removed;
            users.ChildMoved -= moved;
        }
    }

    public void AddData()
    {
        // Start sets users once, so the current user is checked afresh here in case of a later
        // sign-out.
        if (users is null || Cloud?.Auth.CurrentUser is not { } user)
        {
            Say("Sign in first (the Sign-in or Account scene): every entry belongs to a player.");
            return;
        }
        Say("Adding Data...");
        var entry = new Dictionary<string, object?>
        {
            ["name"] = nameField?.Text.Trim() ?? "",
            ["email"] = emailField?.Text.Trim() ?? "",
            ["bio"] = bioField?.Text.Trim() ?? "",
            ["timeStamp"] = clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
        };
        // The key is the user's id, so a second add by the same player goes to the same place
        // instead of making another entry.
        users.Child(user.UserId).SetValueAsync(entry).Then(() =>
        {
            NLog.Log("RTDB Updated");
            Say("Data Added !");
            SetEvent("New Child Added");
        }, error => Say("The entry was not written: " + AuthTexts.Describe(error)));
    }

    public void ListData()
    {
        if (users is null)
        {
            return;
        }
        // The stamp runs from year to milliseconds with fixed widths, so text order is time order:
        // "2001-01-09 …" sorts before "2001-01-10 …". The first ten are therefore the earliest,
        // not the latest.
        users.OrderByChild("timeStamp").LimitToFirst(ListSize).GetValueAsync().Then(snapshot =>
        {
            // Cleared after the answer arrives, so a failed read leaves the old rows in place.
            ClearData();
            // Sorted again here by ordinal comparison, with the key settling equal stamps. An
            // entry whose stamp is not text yields null and comes first.
            var entries = snapshot.Children.OrderBy(c => c.Child("timeStamp").Value as string, StringComparer.Ordinal).ThenBy(c => c.Key, StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                makeRow?.Invoke(rowsParent!, "Name: " + entry.Child("name").Value, "Bio: " + entry.Child("bio").Value);
            }
        }, error => Say("The list could not be read: " + AuthTexts.Describe(error)));
    }

    public void ClearData()
    {
        // Loops over a copy, so destroying rows cannot disturb the enumeration; without a parent
        // there is nothing to clear.
        foreach (var row in rowsParent?.Children.ToList() ?? [])
        {
            row.Destroy();
        }
    }

    private void OnChild(string what, ChildChangedEventArgs e)
    {
        // Unsubscribing does not withdraw events already queued, so one can still run after the
        // component is destroyed.
        if (IsDestroyed)
        {
            return;
        }
        if (e.DatabaseError is { } error)
        {
            NLog.Log(error.Message);
            return;
        }
        NLog.Log(what);
        // Shows for example "Child Added: Ada"; an entry without a text name shows its key
        // instead.
        SetEvent(what + ": " + (e.Snapshot?.Child("name").Value as string ?? e.Snapshot?.Key));
    }

    private void SetEvent(string text)
    {
        if (eventText is not null)
        {
            eventText.TextValue = text;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.TextValue = text;
        }
    }
}
