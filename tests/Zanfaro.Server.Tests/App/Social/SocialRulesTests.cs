/*
 * Runs a large table of single requests against the social access rules and checks that each is
 * granted or refused as its row says. For a row, the world is reset to the seed, Act sends one
 * operation through the actor's client, and GrantedAsync turns the outcome into a yes or no. The
 * stored data is then read back, to see that a refusal changed nothing and that a granted set left
 * something. Small builders produce valid JSON, which the rows spoil in one place. A second,
 * shorter table covers the setting that asks for confirmed e-mail addresses.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Database;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>The shipped access rules of the social network, met through the client library by real players.</summary>
public sealed class SocialRulesTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    /// <summary>
    /// A record that A may write, used as it is or with one field spoiled. The rows do that by
    /// replacing text, so the searched text must match this constant to the letter, or the row
    /// would test the valid record. Replacing "Ana" with its quotes by 7, for instance, hits
    /// FirstName alone, because FullName holds "Ana Alder" and has no quote right after Ana.
    /// </summary>
    private const string Record = """{"UserID":"{A}","FullName":"Ana Alder","FirstName":"Ana","LastName":"Alder","Phone":"","DataRegistration":"2026-03-01 12:00","LastActivity":""}""";

    /// <summary>
    /// Takes bare letters. With two dollar signs, two braces open an insertion and the third stays
    /// as text, so Post("A", "B") yields OwnerID {A} and ToUserID {B}, a post by A on B's wall. The
    /// extra text lands just before the closing brace and must bring its own comma, as in
    /// ,"Likes":99. The key is fixed at p1, which is what makes the row that writes to AllPosts/p2
    /// a mismatch.
    /// </summary>
    private static string Post(string owner, string to, string extra = "") =>
        $$"""{"BodyTXT":"hello","ImageURL":"","VideoURL":"","VideoFileName":"","MediaWidth":0,"MeidaHeight":0,"DateCreated":"2026-03-01 12:00","Type":0,"Key":"p1","OwnerID":"{{{owner}}}","ToUserID":"{{{to}}}"{{extra}}}""";

    /// <summary>
    /// Unlike Post, this inserts its arguments as given, since three dollar signs make all three
    /// braces the insertion mark. Callers therefore write "{A}" with braces, and can pass a plain
    /// post key as the target: Message("{A}", "p1") is a comment on p1, while Message("{A}",
    /// "{AB}") is a chat message. The same shape serves both.
    /// </summary>
    private static string Message(string user, string target, int type = 0) =>
        $$$"""{"Key":"","BodyTXT":"hi","DateCreated":"2026-03-01 12:00","UserID":"{{{user}}}","FullName":"Ana","TargetId":"{{{target}}}","Type":{{{type}}},"MediaInfo":{"ContentURL":"","ContentWidth":0,"ContentHeight":0}}""";

    /// <summary>
    /// Takes bare letters like Post. With no callId given it is built from caller and callee, so
    /// Call("A", "B") carries {AB}, and a row passes "{AC}" to get a call id that does not fit. The
    /// single-brace {now} stays as text and is filled in when the JSON is expanded. The active
    /// argument is JSON text, not a bool, because it is inserted without quotes.
    /// </summary>
    private static string Call(string caller, string callee, string key = "k1", string callId = "", string active = "true") =>
        $$"""{"CallID":"{{(callId.Length > 0 ? callId : "{" + caller + callee + "}")}}","UserID":"{{{caller}}}","TargetID":"{{{callee}}}","CreateTimeStamp":"{now}","DataKey":"{{key}}","CallType":0,"IsActive":{{active}},"IsBisy":false,"HasAnswer":false}""";

    /// <summary>
    /// A valid group of A and B, with C left out to play the outsider. People appear twice, in the
    /// Users list and in the Members map, and the rows that join, leave or remove work on Members.
    /// Replacing "{B}":true by "{C}":true touches just that map, because in Users the id is a value
    /// and has no :true after it.
    /// </summary>
    private const string Group = """{"ChatID":"{G}","ChatName":"Fun","Users":{"0":"{B}","1":"{A}"},"Type":2,"Members":{"{A}":true,"{B}":true}}""";

    /// <summary>
    /// Builds one flat JSON object whose property names are whole paths, so
    /// "UserFriends/{A}/List/{B}" is a single key and not a nesting. The result serves as a seed
    /// and also as the body of an "update" row. The text "null" parses to a null node and is
    /// written out as JSON null, which update rows use to delete a path together with other
    /// changes.
    /// </summary>
    private static string Seed(params (string Path, string Json)[] entries) =>
        new JsonObject(entries.Select(e => KeyValuePair.Create(e.Path, JsonNode.Parse(e.Json)))).ToJsonString();

    /// <summary>
    /// For rows where the acting player A is the author.
    /// </summary>
    private static readonly string PostOfA = Seed(("AllPosts/p1", Post("A", "A")));
    /// <summary>
    /// The same key p1, but with B as author, so that A acts on someone else's post.
    /// </summary>
    private static readonly string PostOfB = Seed(("AllPosts/p1", Post("B", "B")));
    /// <summary>
    /// For rows that need an existing group: A and B act as members, C as an outsider.
    /// </summary>
    private static readonly string GroupOfAB = Seed(("UserMessagesGroups/{G}", Group));
    /// <summary>
    /// An offer is stored under the callee's id, while the caller appears inside the record. That
    /// is why rows about A's own offer still use a path below UserCallList/{B}.
    /// </summary>
    private static readonly string OfferAToB = Seed(("UserCallList/{B}/k1", Call("A", "B")));
    /// <summary>
    /// A request has two halves: A listed with B as received, and B listed with A as pending. It is
    /// a seed for accepting, declining and withdrawing, and the update itself in "asking for
    /// friendship".
    /// </summary>
    private static readonly string RequestAToB = Seed(("UserRequestedFriends/{B}/List/{A}", "0"), ("UserPendingFriends/{A}/List/{B}", "0"));
    /// <summary>
    /// A friendship is likewise stored once for each side. As a seed it means the two are friends;
    /// as an update body it is the attempt to become friends, refused when no request exists or
    /// when the requester sends it.
    /// </summary>
    private static readonly string FriendsAB = Seed(("UserFriends/{A}/List/{B}", "0"), ("UserFriends/{B}/List/{A}", "0"));
    /// <summary>
    /// The blocker comes first in the path and the blocked player second, so here A is the one kept
    /// out.
    /// </summary>
    private static readonly string BBlocksA = Seed(("Blocks/{B}/{A}", "true"));
    /// <summary>
    /// The counterpart to BBlocksA: B has blocked somebody, but not A. Rows with it expect A's
    /// write to pass, which shows that a rule looks at the pair and not at whether B has any
    /// blocks.
    /// </summary>
    private static readonly string BBlocksC = Seed(("Blocks/{B}/{C}", "true"));

    /// <summary>
    /// Each row stands alone, starting from its own seed. Ids are placeholders because these static
    /// rows are built without a world. Many rows come in pairs that differ in one fact: with
    /// RequestAToB seeded, B may write both friendship entries while clearing the request, but A
    /// may not write them. An update row has an empty path, and the keys of its JSON are paths from
    /// the root. For "query-name", "query-page" and "query-value" the JSON column holds the bare
    /// search text, limit or value instead of JSON.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string?, bool> Cases => new()
    {
        // name, seed (paths to values, written by the server), actor ("-": nobody signed in), operation, path, JSON, allowed
        { "own user record", null, "A", "set", "Users/{A}", Record, true },
        { "another's user record", null, "B", "set", "Users/{A}", Record, false },
        { "record naming another id", null, "A", "set", "Users/{A}", Record.Replace("\"UserID\":\"{A}\"", "\"UserID\":\"{B}\""), false },
        { "record with a phone number", null, "A", "set", "Users/{A}", Record.Replace("\"Phone\":\"\"", "\"Phone\":\"+15550100\""), false },
        { "record with a name of the wrong type", null, "A", "set", "Users/{A}", Record.Replace("\"Ana\"", "7"), false },
        { "heartbeat with the server's time", Seed(("Users/{A}", Record)), "A", "set", "Users/{A}/LastActivity", """{".sv":"timestamp"}""", true },
        { "heartbeat from the future", Seed(("Users/{A}", Record)), "A", "set", "Users/{A}/LastActivity", "9999999999999", false },
        { "signed-in player reads a record", Seed(("Users/{A}", Record)), "B", "read", "Users/{A}", null, true },
        { "nobody signed in reads a record", Seed(("Users/{A}", Record)), "-", "read", "Users/{A}", null, false },
        { "search by name", Seed(("Users/{A}", Record)), "B", "query-name", "Users", "Ana", true },
        { "search page past the cap", Seed(("Users/{A}", Record)), "B", "query-page", "Users", "500", false },
        { "every record at once", Seed(("Users/{A}", Record)), "B", "read", "Users", null, false },

        { "own push token", null, "A", "set", "DeviceTokens/{A}/tok-A", "0", true },
        { "push token of another", null, "A", "set", "DeviceTokens/{B}/tok-A", "0", false },
        { "another reads push tokens", Seed(("DeviceTokens/{A}/tok-A", "0")), "B", "read", "DeviceTokens/{A}", null, false },
        { "owner reads push tokens", Seed(("DeviceTokens/{A}/tok-A", "0")), "A", "read", "DeviceTokens/{A}", null, true },
        { "push token with a value", null, "A", "set", "DeviceTokens/{A}/tok-A", "1", false },
        { "push tokens that are not a map", null, "A", "set", "DeviceTokens/{A}", "\"tok-A\"", false },

        { "own post", null, "A", "set", "AllPosts/p1", Post("A", "A"), true },
        { "post in another's name", null, "A", "set", "AllPosts/p1", Post("B", "B"), false },
        { "post on a friend's wall", FriendsAB, "A", "set", "AllPosts/p1", Post("A", "B"), true },
        { "post on a stranger's wall", null, "A", "set", "AllPosts/p1", Post("A", "B"), false },
        { "post with a video address", null, "A", "set", "AllPosts/p1", Post("A", "A").Replace("\"VideoURL\":\"\"", "\"VideoURL\":\"http://evil.example/v.mp4\""), false },
        { "post of an unknown type", null, "A", "set", "AllPosts/p1", Post("A", "A").Replace("\"Type\":0", "\"Type\":5"), false },
        { "post with an unknown field", null, "A", "set", "AllPosts/p1", Post("A", "A", ",\"Likes\":99"), false },
        { "post under a key it does not name", null, "A", "set", "AllPosts/p2", Post("A", "A"), false },
        { "author deletes a post", PostOfA, "A", "remove", "AllPosts/p1", null, true },
        { "another deletes a post", PostOfB, "A", "remove", "AllPosts/p1", null, false },
        { "author sets the video address", PostOfA, "A", "set", "AllPosts/p1/VideoURL", "\"http://evil.example/v.mp4\"", false },
        { "author rewrites a post", PostOfA, "A", "set", "AllPosts/p1/BodyTXT", "\"changed\"", false },

        { "post and wall entry together", null, "A", "update", "", Seed(("AllPosts/p1", Post("A", "A")), ("UserPosts/{A}/p1", "0")), true },
        { "wall entry for another's post", PostOfB, "A", "set", "UserPosts/{A}/p1", "0", false },
        { "wall entry on a wall the post is not on", PostOfA, "A", "set", "UserPosts/{B}/p1", "0", false },
        { "wall owner removes an entry", Seed(("AllPosts/p1", Post("A", "A")), ("UserPosts/{B}/p1", "0")), "B", "remove", "UserPosts/{B}/p1", null, true },
        { "third party removes a wall entry", Seed(("AllPosts/p1", Post("A", "A")), ("UserPosts/{B}/p1", "0")), "C", "remove", "UserPosts/{B}/p1", null, false },

        { "own friends' feed", Seed(("FriendsPosts/{A}/List/p1", "0")), "A", "read", "FriendsPosts/{A}/List", null, true },
        { "another's friends' feed", Seed(("FriendsPosts/{B}/List/p1", "0")), "A", "read", "FriendsPosts/{B}/List", null, false },
        { "writing into one's friends' feed", null, "A", "set", "FriendsPosts/{A}/List/p1", "0", false },
        { "clearing one's new-post counter", Seed(("FriendsPosts/{A}/Count", "3")), "A", "remove", "FriendsPosts/{A}/Count", null, true },
        { "setting one's new-post counter", Seed(("FriendsPosts/{A}/Count", "3")), "A", "set", "FriendsPosts/{A}/Count", "5", false },

        { "like as oneself", PostOfB, "A", "set", "PostLikes/p1/List/{A}", "0", true },
        { "like in another's name", PostOfB, "A", "set", "PostLikes/p1/List/{B}", "0", false },
        { "like of a missing post", null, "A", "set", "PostLikes/p1/List/{A}", "0", false },
        { "unlike", Seed(("AllPosts/p1", Post("B", "B")), ("PostLikes/p1/List/{A}", "0")), "A", "remove", "PostLikes/p1/List/{A}", null, true },
        { "like counter", PostOfB, "A", "set", "PostLikes/p1/Count", "3", false },
        { "comment counter", PostOfB, "A", "set", "PostComments/p1/Count", "3", false },
        { "friend counter", null, "A", "set", "UserFriends/{A}/Count", "3", false },
        { "received-request counter", null, "A", "set", "UserRequestedFriends/{A}/Count", "0", false },
        { "sent-request counter", null, "A", "set", "UserPendingFriends/{A}/Count", "0", false },
        { "unread counter", null, "A", "set", "UnreadMessages/{A}/Count", "0", false },

        { "own comment", PostOfB, "A", "set", "PostComments/p1/List/c1", Message("{A}", "p1"), true },
        { "comment in another's name", PostOfB, "A", "set", "PostComments/p1/List/c1", Message("{B}", "p1"), false },
        { "comment on a missing post", null, "A", "set", "PostComments/p1/List/c1", Message("{A}", "p1"), false },
        { "editing a comment", Seed(("AllPosts/p1", Post("B", "B")), ("PostComments/p1/List/c1", Message("{A}", "p1"))), "A", "set", "PostComments/p1/List/c1/BodyTXT", "\"edited\"", false },
        { "deleting a comment", Seed(("AllPosts/p1", Post("B", "B")), ("PostComments/p1/List/c1", Message("{A}", "p1"))), "A", "remove", "PostComments/p1/List/c1", null, false },

        { "member sends in a two-person chat", null, "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AB}"), true },
        { "outsider sends in a two-person chat", null, "C", "set", "UserMessages/{AB}/List/m1", Message("{C}", "{AB}"), false },
        { "member reads a two-person chat", Seed(("UserMessages/{AB}/List/m1", Message("{A}", "{AB}"))), "B", "read", "UserMessages/{AB}", null, true },
        { "outsider reads a two-person chat", Seed(("UserMessages/{AB}/List/m1", Message("{A}", "{AB}"))), "C", "read", "UserMessages/{AB}", null, false },
        { "message in another's name", null, "A", "set", "UserMessages/{AB}/List/m1", Message("{B}", "{AB}"), false },
        { "message naming another chat", null, "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AC}"), false },
        { "message of an unknown type", null, "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AB}", 7), false },
        { "rewriting an old message", Seed(("UserMessages/{AB}/List/m1", Message("{A}", "{AB}"))), "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AB}").Replace("\"hi\"", "\"rewritten\""), false },
        { "member sends in a group", GroupOfAB, "A", "set", "UserMessages/{G}/List/m1", Message("{A}", "{G}"), true },
        { "outsider sends in a group", GroupOfAB, "C", "set", "UserMessages/{G}/List/m1", Message("{C}", "{G}"), false },
        { "outsider reads a group's messages", GroupOfAB, "C", "read", "UserMessages/{G}", null, false },

        { "own typing flag", null, "A", "set", "UserMessages/{AB}/Typing/{A}", "true", true },
        { "typing as another", null, "A", "set", "UserMessages/{AB}/Typing/{B}", "true", false },
        { "typing with the draft text", null, "A", "set", "UserMessages/{AB}/Typing/{A}", "\"my secret draf\"", false },
        { "typing in a group", GroupOfAB, "A", "set", "UserMessages/{G}/Typing/{A}", "true", false },

        { "create a group", null, "A", "set", "UserMessagesGroups/{G}", Group, true },
        { "create a group without being in it", null, "C", "set", "UserMessagesGroups/{G}", Group, false },
        { "outsider rewrites a group", GroupOfAB, "C", "set", "UserMessagesGroups/{G}", Group.Replace("\"{B}\":true", "\"{C}\":true"), false },
        { "outsider joins a group", GroupOfAB, "C", "set", "UserMessagesGroups/{G}/Members/{C}", "true", false },
        { "member adds a member", GroupOfAB, "A", "set", "UserMessagesGroups/{G}/Members/{C}", "true", true },
        { "member leaves", GroupOfAB, "B", "remove", "UserMessagesGroups/{G}/Members/{B}", null, true },
        { "member removes another", GroupOfAB, "A", "remove", "UserMessagesGroups/{G}/Members/{B}", null, false },
        { "member renames a group", GroupOfAB, "B", "set", "UserMessagesGroups/{G}/ChatName", "\"Work\"", true },
        { "member rewrites the member list", GroupOfAB, "A", "set", "UserMessagesGroups/{G}/Users", """{"0":"{A}"}""", false },
        { "two-person chat record", null, "A", "set", "UserMessagesGroups/{AB}", """{"ChatID":"{AB}","ChatName":"","Users":{"0":"{A}","1":"{B}"},"Type":0}""", true },
        { "chat record of two others", null, "A", "set", "UserMessagesGroups/{BC}", """{"ChatID":"{BC}","ChatName":"","Users":{"0":"{B}","1":"{C}"},"Type":0}""", false },
        { "group under a two-person key", null, "C", "set", "UserMessagesGroups/{AB}", """{"ChatID":"{AB}","ChatName":"","Type":2,"Members":{"{C}":true}}""", false },

        { "own chat list entry", null, "A", "set", "UserMessagesList/{A}/e1", "\"{AB}\"", true },
        { "chat list that is not a list", null, "A", "set", "UserMessagesList/{A}", "\"{AB}\"", false },
        { "emptying one's chat list", Seed(("UserMessagesList/{A}/e1", "\"{AB}\"")), "A", "remove", "UserMessagesList/{A}", null, true },
        { "entry in another's chat list", null, "A", "set", "UserMessagesList/{B}/e1", "\"{AC}\"", false },
        { "removing from another's chat list", Seed(("UserMessagesList/{B}/e1", "\"{BC}\"")), "A", "remove", "UserMessagesList/{B}/e1", null, false },
        { "reading another's chat list", Seed(("UserMessagesList/{B}/e1", "\"{BC}\"")), "A", "read", "UserMessagesList/{B}", null, false },
        { "finding a chat in one's list", Seed(("UserMessagesList/{A}/e1", "\"{AB}\"")), "A", "query-value", "UserMessagesList/{A}", "{AB}", true },

        { "clearing one's unread count", Seed(("UnreadMessages/{A}/List/{AB}", "4")), "A", "remove", "UnreadMessages/{A}/List/{AB}", null, true },
        { "clearing another's unread count", Seed(("UnreadMessages/{B}/List/{AB}", "4")), "A", "remove", "UnreadMessages/{B}/List/{AB}", null, false },
        { "setting one's unread count", Seed(("UnreadMessages/{A}/List/{AB}", "4")), "A", "set", "UnreadMessages/{A}/List/{AB}", "0", false },

        { "accepting a request", RequestAToB, "B", "update", "", Seed(("UserFriends/{B}/List/{A}", "0"), ("UserFriends/{A}/List/{B}", "0"), ("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null")), true },
        { "befriending without a request", null, "A", "update", "", FriendsAB, false },
        { "requester accepts their own request", RequestAToB, "A", "update", "", FriendsAB, false },
        { "friend ends a friendship", FriendsAB, "A", "update", "", Seed(("UserFriends/{A}/List/{B}", "null"), ("UserFriends/{B}/List/{A}", "null")), true },
        { "third party ends a friendship", FriendsAB, "C", "remove", "UserFriends/{A}/List/{B}", null, false },
        { "asking for friendship", null, "A", "update", "", RequestAToB, true },
        { "request in another's name", null, "A", "set", "UserRequestedFriends/{B}/List/{C}", "0", false },
        { "request to oneself", null, "A", "set", "UserRequestedFriends/{A}/List/{A}", "0", false },
        { "request to a friend", FriendsAB, "A", "set", "UserRequestedFriends/{B}/List/{A}", "0", false },
        { "reading another's requests", RequestAToB, "C", "read", "UserRequestedFriends/{B}", null, false },
        { "pending entry in another's list", null, "C", "set", "UserPendingFriends/{A}/List/{B}", "0", false },
        { "declining a request", RequestAToB, "B", "update", "", Seed(("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null")), true },
        { "withdrawing a request", RequestAToB, "A", "update", "", Seed(("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null")), true },

        { "call offer", null, "A", "set", "UserCallList/{B}/k1", Call("A", "B"), true },
        { "call offer in another's name", null, "A", "set", "UserCallList/{C}/k1", Call("B", "C"), false },
        { "call offer that is not ringing", null, "A", "set", "UserCallList/{B}/k1", Call("A", "B", active: "false"), false },
        { "call offer with another call's id", null, "A", "set", "UserCallList/{B}/k1", Call("A", "B", callId: "{AC}"), false },
        { "call offer naming another key", null, "A", "set", "UserCallList/{B}/k1", Call("A", "B", key: "k2"), false },
        { "callee declines", OfferAToB, "B", "set", "UserCallList/{B}/k1/IsActive", "false", true },
        { "caller hangs up", OfferAToB, "A", "set", "UserCallList/{B}/k1/IsActive", "false", true },
        { "third party ends a call", OfferAToB, "C", "set", "UserCallList/{B}/k1/IsActive", "false", false },
        { "ended call rings again", Seed(("UserCallList/{B}/k1", Call("A", "B", active: "false"))), "B", "set", "UserCallList/{B}/k1/IsActive", "true", false },
        { "callee answers", OfferAToB, "B", "set", "UserCallList/{B}/k1/HasAnswer", "true", true },
        { "caller marks the call answered", OfferAToB, "A", "set", "UserCallList/{B}/k1/HasAnswer", "true", false },
        { "callee is busy", OfferAToB, "B", "set", "UserCallList/{B}/k1/IsBisy", "true", true },
        { "caller marks the call busy", OfferAToB, "A", "set", "UserCallList/{B}/k1/IsBisy", "true", false },
        { "caller reads their offer", OfferAToB, "A", "read", "UserCallList/{B}/k1/IsActive", null, true },
        { "third party reads an offer", OfferAToB, "C", "read", "UserCallList/{B}/k1", null, false },
        { "callee reads their offers", OfferAToB, "B", "read", "UserCallList/{B}", null, true },

        { "blocking a player", null, "A", "set", "Blocks/{A}/{B}", "true", true },
        { "blocking in another's name", null, "A", "set", "Blocks/{B}/{C}", "true", false },
        { "blocking oneself", null, "A", "set", "Blocks/{A}/{A}", "true", false },
        { "a block that is not a flag", null, "A", "set", "Blocks/{A}/{B}", "0", false },
        { "reading one's blocks", BBlocksA, "B", "read", "Blocks/{B}", null, true },
        { "reading who blocked whom", BBlocksA, "A", "read", "Blocks/{B}", null, false },
        { "unblocking", BBlocksA, "B", "remove", "Blocks/{B}/{A}", null, true },
        { "unblocking for another", BBlocksA, "A", "remove", "Blocks/{B}/{A}", null, false },
        { "blocking ends a friendship and its requests in one update", FriendsAB, "A", "update", "", Seed(("Blocks/{A}/{B}", "true"), ("UserFriends/{A}/List/{B}", "null"), ("UserFriends/{B}/List/{A}", "null"), ("UserRequestedFriends/{A}/List/{B}", "null"), ("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null"), ("UserPendingFriends/{B}/List/{A}", "null")), true },
        { "message to one who blocked the writer", BBlocksA, "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AB}"), false },
        { "message to one who blocked someone else", BBlocksC, "A", "set", "UserMessages/{AB}/List/m1", Message("{A}", "{AB}"), true },
        { "note in the chat with oneself, having blocked someone", BBlocksA, "B", "set", "UserMessages/{BB}/List/m1", Message("{B}", "{BB}"), true },
        { "blocker writes to the blocked", BBlocksA, "B", "set", "UserMessages/{AB}/List/m1", Message("{B}", "{AB}"), true },
        { "typing to one who blocked the writer", BBlocksA, "A", "set", "UserMessages/{AB}/Typing/{A}", "true", false },
        { "blocked member sends in a shared group", Seed(("UserMessagesGroups/{G}", Group), ("Blocks/{B}/{A}", "true")), "A", "set", "UserMessages/{G}/List/m1", Message("{A}", "{G}"), true },
        { "comment on a post of one who blocked the writer", Seed(("AllPosts/p1", Post("B", "B")), ("Blocks/{B}/{A}", "true")), "A", "set", "PostComments/p1/List/c1", Message("{A}", "p1"), false },
        { "comment on a post of one who blocked someone else", Seed(("AllPosts/p1", Post("B", "B")), ("Blocks/{B}/{C}", "true")), "A", "set", "PostComments/p1/List/c1", Message("{A}", "p1"), true },
        { "asking one who blocked the asker", BBlocksA, "A", "update", "", RequestAToB, false },
        { "accepting the request of a blocked player", Seed(("UserRequestedFriends/{B}/List/{A}", "0"), ("UserPendingFriends/{A}/List/{B}", "0"), ("Blocks/{B}/{A}", "true")), "B", "update", "", Seed(("UserFriends/{B}/List/{A}", "0"), ("UserFriends/{A}/List/{B}", "0"), ("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null")), false },
        { "accepting the request of one who blocked since", Seed(("UserRequestedFriends/{B}/List/{A}", "0"), ("UserPendingFriends/{A}/List/{B}", "0"), ("Blocks/{A}/{B}", "true")), "B", "update", "", Seed(("UserFriends/{B}/List/{A}", "0"), ("UserFriends/{A}/List/{B}", "0"), ("UserRequestedFriends/{B}/List/{A}", "null"), ("UserPendingFriends/{A}/List/{B}", "null")), false },
        { "adding to a group one who blocked the adder", Seed(("UserMessagesGroups/{G}", Group), ("Blocks/{C}/{A}", "true")), "A", "set", "UserMessagesGroups/{G}/Members/{C}", "true", false },
        { "creating a group with one who blocked the creator", BBlocksA, "A", "set", "UserMessagesGroups/{G}", Group, false },
        { "post on the wall of a friend who blocked the writer", Seed(("UserFriends/{A}/List/{B}", "0"), ("UserFriends/{B}/List/{A}", "0"), ("Blocks/{B}/{A}", "true")), "A", "set", "AllPosts/p1", Post("A", "B"), false },
        { "call offer to one who blocked the caller", BBlocksA, "A", "set", "UserCallList/{B}/k1", Call("A", "B"), false },
        { "call offer to one who blocked someone else", BBlocksC, "A", "set", "UserCallList/{B}/k1", Call("A", "B"), true },
        { "reading the moderation queue", Seed(("ModerationReports/r1", """{"Kind":"post","Reporter":"{A}"}""")), "A", "read", "ModerationReports", null, false },
        { "writing a report past the function", null, "A", "set", "ModerationReports/r1", """{"Kind":"post","Reporter":"{A}"}""", false },
    };

    /// <summary>
    /// The verdict is checked first, then the data. Take "author rewrites a post": p1 is seeded
    /// with the body "hello", A tries to set it to "changed", the request must be refused, and the
    /// body read afterwards must equal the one read before. For an allowed set such as "own push
    /// token" the path must hold a value afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_social_path_grants_exactly_what_its_row_names(string name, string? seed, string actor, string operation, string path, string? json, bool allowed)
    {
        // The world is shared by all rows, so each begins with a reset; a null seed means that the
        // row brings no data of its own.
        await world.ResetAsync(seed);
        var app = actor == "-" ? world.Nobody : world[actor];
        // The client needs real ids, so the path is expanded here. An empty path stands for the
        // root, from which an update can reach several branches at once.
        var location = path.Length == 0 ? app.Database.RootReference : app.Database.RootReference.Child(world.Expand(path));
        // Read through the world and not as the actor, who may have no right to see the path. Root
        // updates have no single path to compare, so for them the verdict alone is checked.
        var before = path.Length == 0 ? null : await world.ReadAsync(path);

        // Passed as a lambda so that the request starts inside GrantedAsync's try block and its
        // refusal is caught there.
        var granted = await GrantedAsync(() => Act(location, operation, json is null ? null : world.Expand(json)));

        // The row's name goes into the message, since the condition alone would not tell which
        // rule gave the wrong answer.
        Assert.True(allowed == granted, $"{name}: expected {(allowed ? "allowed" : "denied")}");
        if (!allowed && path.Length > 0)
        {
            // Two nulls count as equal, so a refused write to an empty path passes when the path
            // is still empty, as with "push token of another".
            Assert.True(JsonNode.DeepEquals(before, await world.ReadAsync(path)), $"{name}: a refused write changed the data");
        }
        if (allowed && operation == "set")
        {
            // Checks for presence and not for the value sent, because the two can differ: the
            // heartbeat sends {".sv":"timestamp"} and the server stores a time in its place. A
            // stored false or 0 is still a node and not null, so "callee declines" passes.
            Assert.NotNull(await world.ReadAsync(path));
        }
    }

    /// <summary>
    /// D may post under the strict setting and A may not, so in this world D is the player with a
    /// confirmed address. The third row shows that A is held back by the setting alone, since the
    /// same post passes once it is off.
    /// </summary>
    public static TheoryData<bool, string, bool> VerifiedCases => new()
    {
        // the operator asks for confirmed addresses, player, allowed to post
        { true, "A", false },
        { true, "D", true },
        { false, "A", true },
    };

    /// <summary>
    /// Three writes by the same player are tried in turn. The post must follow the table, while the
    /// user record and the block must pass in each row, so tightening the rules for those two paths
    /// would fail here even for A.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerifiedCases))]
    public async Task Social_writes_need_a_confirmed_address_when_the_operator_asks_for_one(bool required, string actor, bool allowed)
    {
        // The setting is given with the reset, before any write, and no seed is passed: none of
        // the three writes needs existing data.
        await world.ResetAsync(requireVerifiedEmail: required);
        var root = world[actor].Database.RootReference;
        // A post on the player's own wall needs no friendship, so the confirmed address is the one
        // thing that can decide the outcome.
        var post = world.Expand(Post(actor, actor));

        // The result is compared with the row, because the answer changes with the setting. Below,
        // the record is A's with the id swapped for the actor's, as a record naming another id
        // would be refused for that reason. The block is aimed at B, who is not an actor in this
        // table, since blocking oneself is refused as well.
        Assert.Equal(allowed, await GrantedAsync(() => root.Child("AllPosts/p1").SetRawJsonValueAsync(post)));
        // the own record is written at registration, before the address can be confirmed
        Assert.True(await GrantedAsync(() => root.Child("Users").Child(world.Uid(actor)).SetRawJsonValueAsync(world.Expand(Record.Replace("{A}", "{" + actor + "}")))));
        // and a player is never kept from blocking another
        Assert.True(await GrantedAsync(() => root.Child("Blocks").Child(world.Uid(actor)).Child(world.Uid("B")).SetRawJsonValueAsync("true")));
    }

    private static Task Act(DatabaseReference location, string operation, string? json) => operation switch
    {
        "set" => location.SetRawJsonValueAsync(json!),
        "update" => location.UpdateChildrenAsync(((JsonObject)JsonNode.Parse(json!)!).ToDictionary(p => p.Key, p => (object?)p.Value?.DeepClone())),
        "remove" => location.RemoveValueAsync(),
        "read" => location.GetValueAsync(),
        "query-name" => location.OrderByChild("FullName").StartAt(json).EndAt(json + "\uf8ff").LimitToFirst(10).GetValueAsync(),
        "query-page" => location.OrderByKey().LimitToFirst(int.Parse(json!, System.Globalization.CultureInfo.InvariantCulture)).GetValueAsync(),
        "query-value" => location.OrderByValue().EqualTo(json).GetValueAsync(),
        _ => throw new ArgumentException(operation),
    };

    /// <summary>
    /// Turns a request into a verdict: completed means granted, PermissionDenied means refused.
    /// Other errors pass through the filter and fail the test, so a broken connection or a
    /// malformed request cannot make a "denied" row look right.
    /// </summary>
    private static async Task<bool> GrantedAsync(Func<Task> request)
    {
        try
        {
            // The value of a read is dropped; for the rules it matters only that the server
            // answered without a refusal.
            await request();
            return true;
        }
        catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
        {
            return false;
        }
    }
}
