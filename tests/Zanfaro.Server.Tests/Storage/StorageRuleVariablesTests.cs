/*
 * Evaluates storage rule expressions directly, with no server or HTTP involved. One parsed rule
 * set is shared by the cases, and each case pairs a described access with the verdict the rules
 * must give. The existing object reaches the rules as resource, and the size being written as
 * request.resource.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.Tests.Storage;

/// <summary>What storage rule expressions see of the stored object (<c>resource</c>) and of the write (<c>request.resource</c>).</summary>
public sealed class StorageRuleVariablesTests
{
    /// <summary>
    /// On a delete request.resource is null, which is what the drop rule requires, so a plain write
    /// there is refused even for the owner.
    /// </summary>
    private static readonly StorageRules Rules = StorageRules.Parse(new JsonObject
    {
        ["grow"] = new JsonObject
        {
            // a file that may only grow, kept by its owner, readable when its metadata says so
            [".write"] = "auth != null && request.resource.size < 100 && (resource == null || (resource.owner == auth.uid && resource.size < request.resource.size))",
            [".read"] = "resource != null && resource.metadata.visibility == 'public' && resource.contentType == 'text/plain'",
        },
        ["drop"] = new JsonObject { [".write"] = "request.resource == null && resource.owner == auth.uid" },
    }, TimeProvider.System);

    private static readonly AuthIdentity Ada = new("ada", "password", null, false, new JsonObject { ["sub"] = "ada" });

    /// <summary>
    /// The content type is fixed at text/plain, so in the read cases the visibility entry alone
    /// decides the outcome for a stored object.
    /// </summary>
    private static ObjectRecord Stored(string name, string? owner, long size, string visibility) =>
        new("bucket", name, "blob", size, ObjectFields.Default with
        {
            ContentType = "text/plain",
            Custom = new Dictionary<string, string> { ["visibility"] = visibility },
        }, "md5", 1, 1, 0, 0, "token", owner);

    /// <summary>
    /// Leaving out the existing object makes resource null. Growing from 10 to 20 passes because 10
    /// &lt; 20 and the owner is ada; shrinking to 5 fails because 10 &lt; 5 is false. A new file of
    /// 100 fails because the limit is strict.
    /// </summary>
    public static TheoryData<string, StorageAccess, bool> Cases => new()
    {
        { "a new file", new StorageAccess(StorageOperation.Write, "grow/a", Ada, 10, "text/plain"), true },
        { "a new file too big", new StorageAccess(StorageOperation.Write, "grow/a", Ada, 100, "text/plain"), false },
        { "growing one's own", new StorageAccess(StorageOperation.Write, "grow/a", Ada, 20, "text/plain", Stored("grow/a", "ada", 10, "")), true },
        { "shrinking one's own", new StorageAccess(StorageOperation.Write, "grow/a", Ada, 5, "text/plain", Stored("grow/a", "ada", 10, "")), false },
        { "growing another's", new StorageAccess(StorageOperation.Write, "grow/a", Ada, 20, "text/plain", Stored("grow/a", "bob", 10, "")), false },
        { "reading a public one", new StorageAccess(StorageOperation.Read, "grow/a", null, Existing: Stored("grow/a", "bob", 10, "public")), true },
        { "reading a private one", new StorageAccess(StorageOperation.Read, "grow/a", null, Existing: Stored("grow/a", "bob", 10, "private")), false },
        { "reading a missing one", new StorageAccess(StorageOperation.Read, "grow/a", null), false },
        { "deleting one's own", new StorageAccess(StorageOperation.Delete, "drop/a", Ada, Existing: Stored("drop/a", "ada", 10, "")), true },
        { "deleting another's", new StorageAccess(StorageOperation.Delete, "drop/a", Ada, Existing: Stored("drop/a", "bob", 10, "")), false },
        { "writing where only deletes go", new StorageAccess(StorageOperation.Write, "drop/a", Ada, 1, "text/plain", Stored("drop/a", "ada", 10, "")), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rules_see_the_stored_object_and_the_object_a_write_would_store(string what, StorageAccess access, bool allowed)
    {
        // The case name serves as the failure message, since a bare boolean would not tell which
        // case broke.
        Assert.True(allowed == Rules.Allows(access), what);
    }
}
