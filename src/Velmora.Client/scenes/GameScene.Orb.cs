/*
 * Assembles the orb info panel's widgets under a host node given by the caller and hands them to
 * an OrbInfoPanel component on that same host. The title and close button sit on the host itself,
 * while the all-time and monthly sections are children of one scroll content and so move together.
 * Texts start empty and no rank rows are made here: the component receives two row containers and
 * one row template instead. Register comes last, when the references it was given are all in
 * place.
 */
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client;

// The orb info panel: the orb's title, the strip of its prize total and rates over the all-time list, and the
// monthly list below, in one scroll view.
public static partial class GameScene
{
    static void OrbInfo(Node host)
    {
        var panel = host.Add<OrbInfoPanel>();
        panel.panelRoot = host;
        panel.closeButton = CloseX(host);
        var title = Theme.Heading("OrbNameText", "", 28);
        title.SetParent(host, false);
        title.TopBand(64, top: 16, sides: 70);
        panel.orbNameText = title.Get<TextLabel>();
        panel.orbNameText!.RichText = true;
        panel.orbNameText.Text = "";

        var list = Theme.ScrollList("OrbScrollView");
        list.SetParent(host, false);
        // The title band ends 16 + 64 = 80 units below the top, so a list starting at 90 leaves a
        // gap of 10.
        list.Fill(24, 24, 90, 24);
        var content = list.Get<ScrollView>()!.Content!.Node;
        var column = content.Get<ColumnLayout>()!;
        // Heights are controlled at each level of nested columns, so a section can grow with its
        // rows and push the next one down.
        column.ControlChildHeight = true;
        column.Spacing = Theme.Space.M;

        var allTime = Column("AllTimeSection", 0, new Padding(0), []);
        allTime.Get<ColumnLayout>()!.ControlChildHeight = true;
        allTime.SetParent(content, false);
        var strip = Widget("TotalStrip").Size(700, 40).Layout(preferredHeight: 40, minHeight: 40);
        strip.SetParent(allTime, false);
        var back = Stretched("Header", strip);
        Picture(back, "StatSectionHeader", new Color(0.2f, 0.16f, 0.1f));
        // Each label made here fills the whole strip, so the three share one rectangle rather than
        // standing in columns of their own.
        TextLabel StripLabel(string n)
        {
            var l = Theme.Label(n, "", 18, Theme.PaleGold, display: true, bold: true);
            l.SetParent(strip, false);
            l.Fill();
            var label = l.Get<TextLabel>()!;
            label.RichText = true;
            return label;
        }
        panel.xpRateText = StripLabel("XpRateText");
        panel.headerText = StripLabel("HeaderText");
        panel.rateText = StripLabel("RateText");
        var rankRows = Column("RankListContent", 0, new Padding(0), []);
        rankRows.Get<ColumnLayout>()!.ControlChildHeight = true;
        rankRows.SetParent(allTime, false);
        panel.rankListContent = rankRows.Rect();

        var monthly = Column("MonthlySection", 0, new Padding(0), []);
        monthly.Get<ColumnLayout>()!.ControlChildHeight = true;
        monthly.SetParent(content, false);
        var monthlyBar = Widget("MonthlyHeader").Size(700, 30).Layout(preferredHeight: 30, minHeight: 30);
        monthlyBar.SetParent(monthly, false);
        Picture(monthlyBar, "StatSectionHeader", new Color(0.2f, 0.16f, 0.1f));
        var monthlyTitle = Theme.Label("MonthlyHeaderText", "", 17, Theme.PaleGold, display: true, bold: true);
        monthlyTitle.SetParent(monthlyBar, false);
        monthlyTitle.Fill(16, 16);
        panel.monthlyHeaderText = monthlyTitle.Get<TextLabel>();
        var monthlyRows = Column("MonthlyListContent", 0, new Padding(0), []);
        monthlyRows.Get<ColumnLayout>()!.ControlChildHeight = true;
        monthlyRows.SetParent(monthly, false);
        panel.monthlyListContent = monthlyRows.Rect();

        panel.rowTemplate = RankRowTemplate(host);
        panel.Register();
    }
}
