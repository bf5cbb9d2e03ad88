using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The row of outside-page buttons (rate, developer page, the three social pages, privacy policy)
/// with their click counter. A page the build settings leave empty gets no button.
/// </summary>
public static class LinkButtons
{
    private static readonly (OutsidePage Page, string Label)[] Pages =
    [
        (OutsidePage.RateUs, "Rate us"), (OutsidePage.Developer, "More games"), (OutsidePage.Facebook, "Facebook"),
        (OutsidePage.Twitter, "Twitter"), (OutsidePage.Instagram, "Instagram"), (OutsidePage.PrivacyPolicy, "Privacy"),
    ];

    /// <summary>
    /// Builds the row centred at <paramref name="position"/> from <paramref name="anchor"/> of the
    /// parent; returns the counter the buttons report to.
    /// </summary>
    public static rateus Build(Scene s, Transform parent, Vector2 anchor, Vector2 position, float buttonWidth = 150, float height = 44,
        rateus? counter = null, IReadOnlyCollection<OutsidePage>? leaveOut = null)
    {
        counter ??= Counter(s);
        var settings = s.Engine.Service<BuildSettings>();
        var shown = Pages.Where(p => settings.PageAddress(p.Page).Length > 0 && leaveOut?.Contains(p.Page) != true).ToArray();
        const float gap = 12;
        var x = position.X - (shown.Length * buttonWidth + (shown.Length - 1) * gap) / 2 + buttonWidth / 2;
        foreach (var (page, label) in shown)
        {
            var b = UiBuild.Button(parent, "link " + page, label, anchor, new Vector2(x, position.Y), new Vector2(buttonWidth, height),
                Action(counter, page), new Color(0.12f, 0.14f, 0.2f, 0.9f), 20).Localized();
            b.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
            if (page == OutsidePage.RateUs) b.Object.Tag = Tags.RateUs;
            x += buttonWidth + gap;
        }
        return counter;
    }

    /// <summary>The scene's click counter for links placed by hand.</summary>
    public static rateus Counter(Scene s) => s.FindComponent<rateus>() ?? s.CreateObject("rateus").AddComponent<rateus>();

    public static bool IsConfigured(Scene s, OutsidePage page) => s.Engine.Service<BuildSettings>().PageAddress(page).Length > 0;

    public static Action Action(rateus r, OutsidePage page) => page switch
    {
        OutsidePage.RateUs => r.rateus_,
        OutsidePage.Developer => r.developerpage,
        OutsidePage.Facebook => r.facebook,
        OutsidePage.Twitter => r.twitter,
        OutsidePage.Instagram => r.instagram,
        _ => r.privacypolicy,
    };
}
