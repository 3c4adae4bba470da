// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Each test hands Wire a JSON reply, calls a Service method and checks how the reply lands in the
/// result. Outcome.Describe condenses a result to "ok", or to "fail:" followed by the error text.
/// </summary>
public class AlliancesTests
{
    /// <summary>
    /// The status passes through only when the level is above zero in these rows: level 0 with
    /// status 1 gives -1, and so does level 5 with no status. Thus -1 means unknown, while 0 is a
    /// real value sent by the server.
    /// </summary>
    [Theory]
    [InlineData("""{"nationId":"n2","level":0,"status":1}""", -1)]
    [InlineData("""{"nationId":"n2","level":5}""", -1)]
    [InlineData("""{"nationId":"n2","level":5,"status":0}""", 0)]
    [InlineData("""{"nationId":"n2","level":5,"status":1}""", 1)]
    public async Task An_allys_online_state_needs_a_known_level(string ally, int status)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay as
        // literal JSON.
        var list = await new Wire($$"""{"success":true,"allies":[{{ally}}]}""").Service.LoadAlliesAsync("w1");
        Assert.Equal(status, Assert.Single(list.Allies).Status);
    }

    [Fact]
    public async Task An_ally_brings_its_colour_and_what_it_shares()
    {
        var list = await new Wire("""
            {"success":true,"allies":[{"nationId":"n2","nationName":"Eastmarch","colorR":0.5,"colorG":0.25,"colorB":1,
              "level":8,"status":1,"share":{"xp":5,"mpRate":12.5,"defensePsi":0.5}},{"nationId":"n3","level":1}]}
            """).Service.LoadAlliesAsync("w1");
        var east = list.Allies[0];
        Assert.Equal(("n2", "Eastmarch", 0.5f, 0.25f, 1f, 8), (east.NationId, east.NationName, east.ColorR, east.ColorG,
            east.ColorB, east.Level));
        Assert.Equal((5f, 12.5f, 0.5f), (east.Share!.xp, east.Share.mpRate, east.Share.defensePsi));
        // An ally without a share block gets null, not a zero-filled record, so callers must test
        // for it.
        Assert.Null(list.Allies[1].Share);

        // A reply without allies gives an empty list, which can be looped over without a null
        // check.
        Assert.Empty((await new Wire("""{"success":true}""").Service.LoadAlliesAsync("w1")).Allies);
    }

    /// <summary>
    /// The id 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if it
    /// is read as a 64-bit integer. The last sent entry uses camel-case keys to show that they are
    /// ignored.
    /// </summary>
    const string Invitations = """
        {"success":true,
         "received":[{"id":9007199254740993,"from_nation_id":"n2","from_nation_name":"Eastmarch","to_nation_id":"n1",
                      "to_nation_name":"Northwind","payment_offer":300}],
         "sent":[{"id":4,"from_nation_id":"n1","from_nation_name":"Northwind","to_nation_id":"n3",
                  "to_nation_name":"Southreach","payment_offer":0},
                 {"id":5,"fromNationId":"n1","toNationId":"n4","toNationName":"camel case is not read"}]}
        """;

    [Fact]
    public async Task An_invitation_names_the_other_nation_on_each_side()
    {
        var allies = await new Wire(Invitations).Service.LoadPendingAllyInvitesAsync("w1");
        // Received invitations take the from side and sent ones the to side, so the result names
        // the other nation in both lists.
        Assert.Equal((9007199254740993L, "n2", "Eastmarch"),
            (allies.Received[0].RequestId, allies.Received[0].NationId, allies.Received[0].NationName));
        // The entry with camel-case keys is kept with its id, but its nation id and name are null.
        Assert.Equal([(4L, "n3", "Southreach"), (5L, null, null)],
            allies.Sent.Select(i => (i.RequestId, i.NationId, i.NationName)));

        // The same reply read as union invitations also carries the payment offer, where 0 is a
        // valid offer.
        var unions = await new Wire(Invitations).Service.LoadPendingUniteInvitesAsync("w1");
        Assert.Equal(("n2", 300), (unions.Received[0].NationId, unions.Received[0].PaymentOffer));
        Assert.Equal(("n3", 0), (unions.Sent[0].NationId, unions.Sent[0].PaymentOffer));

        var none = await new Wire("""{"success":true}""").Service.LoadPendingUniteInvitesAsync("w1");
        Assert.Empty(none.Received);
        Assert.Empty(none.Sent);
    }

    [Fact]
    public async Task Alliance_actions_hand_back_the_servers_text_whatever_success_says()
    {
        var invited = await new Wire("""{"success":true,"error":"They already invited you"}""").Service
            .InviteAllyAsync("w1", "n2");
        // Error text is kept beside a successful result, so a filled ErrorMessage alone does not
        // mean failure.
        Assert.Equal((true, "They already invited you"), (invited.Success, invited.ErrorMessage));

        Assert.Equal("fail:Alliance limit reached", Outcome.Describe(
            await new Wire("""{"success":false,"error":"Alliance limit reached"}""").Service.AcceptAllyAsync(3)));
        Assert.Equal("ok", Outcome.Describe(await new Wire("""{"success":true}""").Service.BreakAllyAsync("w1", "n2")));
    }

    [Fact]
    public async Task A_union_invitation_keeps_its_request_id()
    {
        var sent = await new Wire("""{"success":true,"requestId":9007199254740993}""").Service.InviteUniteAsync("w1", "n2", 300);
        Assert.Equal(9007199254740993L, sent.RequestId);
        var refused = await new Wire("""{"success":false,"error":"too soon since last unite","requestId":4}""").Service
            .InviteUniteAsync("w1", "n2", 0);
        // The request id is copied on a refusal as well, and it is 0 when the reply has none.
        Assert.Equal(("fail:too soon since last unite", 4L), (Outcome.Describe(refused), refused.RequestId));
        Assert.Equal(0, (await new Wire("""{"success":true}""").Service.DeclineUniteAsync(4)).RequestId);
    }

    [Fact]
    public async Task A_union_preview_lists_what_stands_in_the_way()
    {
        var preview = await new Wire("""
            {"success":true,"cost":1200,"paymentOffer":300,"fromNationName":"Eastmarch",
             "errors":["too soon since last unite","Not enough credits"],"cooldownNationName":"Eastmarch",
             "cooldownRemainingSecs":3600}
            """).Service.PreviewUniteAsync(4);
        Assert.Equal((1200, 300, "Eastmarch", "Eastmarch", 3600), (preview.Cost, preview.PaymentOffer,
            preview.FromNationName, preview.CooldownNationName, preview.CooldownRemainingSecs));
        Assert.Equal(["too soon since last unite", "Not enough credits"], preview.Errors);

        // A successful preview without errors yields an empty array, while the refused one below
        // has null.
        Assert.Empty((await new Wire("""{"success":true}""").Service.PreviewUniteAsync(4)).Errors);
        // The refused reply does carry errors and a cost, yet the result drops both. Callers
        // should check Success before they read Errors.
        var refused = await new Wire("""{"success":false,"error":"Gone","errors":["x"],"cost":5}""").Service
            .PreviewUniteAsync(4);
        Assert.Equal(("fail:Gone", null, 0), (Outcome.Describe(refused), refused.Errors, refused.Cost));
    }

    [Fact]
    public async Task Accepting_a_union_copies_every_field_even_when_refused()
    {
        var united = await new Wire("""{"success":true,"survivorNationId":"n2","survivorNationName":"Eastmarch"}""").Service
            .AcceptUniteAsync(4);
        Assert.Equal(("ok", "n2", "Eastmarch", false), (Outcome.Describe(united), united.SurvivorNationId,
            united.SurvivorNationName, united.Destroyed));
        Assert.Empty(united.Errors);

        // Unlike a refused preview, a refused acceptance keeps its errors, the destroyed flag and
        // the survivor's name, so a caller can act on them after a failure.
        var refused = await new Wire("""
            {"success":false,"error":"Cannot unite","errors":["a","b"],"destroyed":true,"survivorNationName":"Eastmarch"}
            """).Service.AcceptUniteAsync(4);
        Assert.Equal(("fail:Cannot unite", true, "Eastmarch"), (Outcome.Describe(refused), refused.Destroyed,
            refused.SurvivorNationName));
        Assert.Equal(["a", "b"], refused.Errors);
    }
}
