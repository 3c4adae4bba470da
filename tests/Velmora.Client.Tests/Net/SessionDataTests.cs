/*
 * Checks the rules of the static session state: what it holds before login, how nation membership
 * and the incognito look are derived, what Clear wipes and what it keeps, and how the chat
 * language is stored. Because the state is static, the class belongs to a shared xUnit collection
 * and calls Reset both before and after each test. The tests then set properties directly and read
 * the derived ones back. The chat language goes through the Prefs store instead, so its test opens
 * that store on a temporary file.
 */
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Net;

[Collection(SessionStateCollection.Name)]
public sealed class SessionDataTests : IDisposable
{
    public SessionDataTests() => Reset();

    public void Dispose() => Reset();

    static void Reset()
    {
        // Clear alone does not give a clean start. Logout details and the two credit balances
        // outlive it, as the Clear test shows, so they are put back by hand.
        SessionData.Clear();
        SessionData.PendingAuthNotification = null;
        SessionData.LoggedOutByOtherDevice = false;
        SessionData.LoggedOutForIdleTimeout = false;
        SessionData.LogoutReason = null;
        SessionData.NonTransferableCredits = 0;
        SessionData.TransferableCredits = 0;
    }

    [Fact]
    public void Before_any_login_nothing_is_held()
    {
        Assert.False(SessionData.IsLoggedIn);
        Assert.False(SessionData.HasNation);
        Assert.False(SessionData.IsInOtherNation);
        // No nation is -1 because 0 is a rank that a member can hold, as the cases of the next
        // test use it.
        Assert.Equal(-1, SessionData.NationRank);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), SessionData.EffectiveNationColor);
        Assert.Null(SessionData.EffectiveNationEmblemId);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), SessionData.EffectiveNationEmblemColor);
    }

    /// <summary>
    /// With an original id, the answer is true only if a current id is present and differs: "n1"
    /// against "n2" is true, "n1" against null is false. With a null or empty original id, holding
    /// a nation by name or by id counts as foreign at rank 0, but not at rank 1.
    /// </summary>
    [Theory]
    // original id, nation name, nation id, rank -> in another nation
    [InlineData(null, "North", null, 0, true)]
    [InlineData(null, "North", "n1", 0, true)]
    [InlineData("", null, "n1", 0, true)]
    [InlineData(null, "North", "n1", 1, false)]
    [InlineData("n1", "North", "n1", 0, false)]
    [InlineData("n1", "North", "n1", 6, false)]
    [InlineData("n1", "South", "n2", 6, true)]
    [InlineData("n1", "South", null, 0, false)]
    [InlineData("n1", null, null, 0, false)]
    public void Serving_in_another_nation(string? originalId, string? nationName, string? nationId, int rank, bool expected)
    {
        SessionData.OriginalNationId = originalId;
        SessionData.NationName = nationName;
        SessionData.NationId = nationId;
        SessionData.NationRank = rank;

        Assert.Equal(expected, SessionData.IsInOtherNation);
    }

    [Fact]
    public void A_nation_id_alone_counts_as_a_nation()
    {
        // The empty name shows that the id is enough by itself.
        SessionData.NationName = "";
        SessionData.NationId = "n1";
        Assert.True(SessionData.HasNation);
    }

    [Fact]
    public void Incognito_shows_the_incognito_look_and_keeps_the_real_one()
    {
        var real = new Color(0.9f, 0.2f, 0.1f, 1f);
        SessionData.NationColor = real;
        SessionData.NationEmblemId = "emblem_lion";
        SessionData.NationEmblemColor = new Color(0.5f, 0.5f, 0f, 1f);
        // The flag changes only what the Effective properties return. The stored colour and emblem
        // stay as they were, so switching it off brings the real look back without setting
        // anything again.
        SessionData.IsIncognito = true;

        Assert.Equal(new Color(0.125f, 0.125f, 0.125f, 1f), SessionData.EffectiveNationColor);
        Assert.Equal("emblem_question", SessionData.EffectiveNationEmblemId);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), SessionData.EffectiveNationEmblemColor);
        Assert.Equal(real, SessionData.NationColor);

        SessionData.IsIncognito = false;
        Assert.Equal(real, SessionData.EffectiveNationColor);
        Assert.Equal("emblem_lion", SessionData.EffectiveNationEmblemId);
    }

    [Fact]
    public void Clear_ends_the_session_but_keeps_what_the_login_scene_reads_after_it()
    {
        SessionData.PlayerId = "p1";
        SessionData.SessionToken = "t";
        SessionData.WorldId = "world_1";
        SessionData.NationId = "n1";
        SessionData.NationName = "North";
        SessionData.NationColor = new Color(1f, 0f, 0f, 1f);
        SessionData.NationRank = 6;
        SessionData.BankCredits = 50;
        SessionData.NonTransferableCredits = 7;
        SessionData.TransferableCredits = 8;
        SessionData.AdminAgriculture = 3f;
        SessionData.Suspended = true;
        SessionData.IsIncognito = true;
        // Keeping this reference lets the later check prove that Clear empties the same collection
        // rather than replacing it, so code that already holds the collection sees it become
        // empty.
        var allies = SessionData.AllyNationIds;
        allies.Add("ally");
        SessionData.FavoritedTechIds.Add("tech");

        // A forced logout clears first and then records why.
        SessionData.Clear();
        SessionData.LoggedOutByOtherDevice = true;
        SessionData.LogoutReason = "Signed in elsewhere";

        Assert.False(SessionData.IsLoggedIn);
        Assert.False(SessionData.HasNation);
        Assert.Null(SessionData.WorldId);
        Assert.Equal(-1, SessionData.NationRank);
        Assert.Equal(0, SessionData.BankCredits);
        Assert.Equal(0f, SessionData.AdminAgriculture);
        Assert.False(SessionData.Suspended);
        Assert.False(SessionData.IsIncognito);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), SessionData.NationColor);
        Assert.Same(allies, SessionData.AllyNationIds);
        Assert.Empty(allies);
        Assert.Empty(SessionData.FavoritedTechIds);

        Assert.True(SessionData.LoggedOutByOtherDevice);
        Assert.Equal("Signed in elsewhere", SessionData.LogoutReason);
        // These two balances were set to 7 and 8 before Clear and are still there, whereas
        // BankCredits went from 50 to 0.
        Assert.Equal(7, SessionData.NonTransferableCredits);
        Assert.Equal(8, SessionData.TransferableCredits);
    }

    [Fact]
    public void Own_nation_is_recorded_unless_the_id_is_null()
    {
        // A null id makes the whole call do nothing, so the name "Ignored" is dropped too. An
        // empty id is a value like any other and overwrites both fields.
        SessionData.SetOwnNation("n1", "North");
        SessionData.SetOwnNation(null, "Ignored");
        Assert.Equal("n1", SessionData.OriginalNationId);
        Assert.Equal("North", SessionData.OriginalNationName);

        SessionData.SetOwnNation("", "Nowhere");
        Assert.Equal("", SessionData.OriginalNationId);
        Assert.Equal("Nowhere", SessionData.OriginalNationName);
    }

    [Fact]
    public void The_chat_language_is_a_stored_setting_that_starts_as_English()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;
        var file = Path.Combine(folder, "settings.json");
        try
        {
            // The file does not exist yet, so no language is stored and the getter falls back to
            // "English".
            Prefs.Open(file);
            Assert.Equal("English", SessionData.ChatLanguage);

            SessionData.ChatLanguage = "Deutsch";
            // Clearing between the write and the read shows that the language is a setting, not
            // part of the session.
            SessionData.Clear();
            Assert.Equal("Deutsch", Prefs.GetString("ChatLanguage"));

            // Saved at once: the file is written (on the store's worker) without anyone saving again.
            SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(5));
            // The wait above gives up quietly after five seconds, so this assertion is what
            // reports a file that never appeared.
            Assert.True(File.Exists(file));
            Prefs.Open(file);
            Assert.Equal("Deutsch", SessionData.ChatLanguage);
        }
        finally
        {
            // Prefs is static, so it is moved to another path before the folder holding
            // settings.json is deleted.
            Prefs.Open(Path.Combine(folder, "unused.json"));
            Directory.Delete(folder, recursive: true);
        }
    }
}
