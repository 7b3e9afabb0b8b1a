/*
 * Sets up the objects the app needs from the start, then draws the loading look. The mediation
 * controller, the analytics object and the notice board are each created only when none is found,
 * so building the screen again does not double them. The initScript object and the canvas are made
 * anew on each Build.
 */
using System.Numerics;
using FrostMasks.App.ads.adapters;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>The start-up screen: the app's loading look while the ad step runs; holds the mediation controller.</summary>
public static class StartupScreen
{
    public static void Build(GameEngine e)
    {
        if (PubliController.Instance == null)
        {
            var ads = e.CreateObject("PubliController");
            AdNetworkObjects.Build(e, ads.AddComponent<PubliController>());
        }
        if (MyAnalytic.instance == null)
        {
            var analytics = e.CreateObject("Analytics");
            // The install identity lives with the mediation controller; this object sends the events.
            analytics.AddComponent<MyAnalytic>();
            // Keeps the object through screen loads, so the events do not lose their sender when
            // the next screen opens.
            e.DontDestroyOnLoad(analytics);
        }
        // Inactive objects count in the search; otherwise a hidden board would be missed and a
        // second one built.
        if (e.FindObjectOfType<SystemNoticeBoard>(includeInactive: true) == null) SystemNoticeBoard.Build(e);
        e.CreateObject("initScript").AddComponent<initScript>();

        var canvas = UiKit.Canvas(e, "StartupCanvas");
        UiKit.Backdrop(canvas.transform, Backdrop.Night());
        UiKit.Title(canvas.transform, "Title", "Frost Masks", 150).Place(new Vector2(0.5f, 0.62f), new Vector2(980, 240), Vector2.Zero);
        var sub = UiKit.Label(canvas.transform, "Subtitle", UiText.Get(e.Device.Language, "Merry Christmas!"), 64, Palette.Snow, bold: true);
        sub.Place(new Vector2(0.5f, 0.54f), new Vector2(900, 110), Vector2.Zero);
        sub.shadowColor = new Color(0, 0, 0, 0.4f);
        var dots = UiKit.Label(canvas.transform, "Loading", "❄  ❄  ❄", 60, Palette.Frost);
        dots.Place(new Vector2(0.5f, 0.44f), new Vector2(600, 100), Vector2.Zero);
        dots.gameObject.AddComponent<Twinkle>();
    }
}
