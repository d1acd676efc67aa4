/*
 * Builds the loading scene's objects as a template and returns the LoadingScreen placed on its
 * root. The tree is made inside a callback that has to return the root, so the component comes out
 * through a captured local. The bar is a fill of fixed size behind a clipping mask, and
 * ZarvoKitLoadProgress receives that mask with its full width.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>The loading scene: the logo on a deep blue field and the load bar.</summary>
public static class LoadingLayout
{
    public static LoadingScreen Build()
    {
        // Set inside the callback and read after it, so Templates.Build must run the callback
        // before it returns; otherwise the result is null.
        LoadingScreen screen = null;
        Templates.Build(() =>
        {
            var root = new GameObject("Loading");
            var canvas = UIFactory.CreateCanvas("LoadingCanvas", 0, root.transform);
            var back = UIFactory.Image(canvas.transform, "Back", Navy);
            back.rectTransform.Stretch(-4f);
            var glow = UIFactory.Icon(canvas.transform, "Rays", Sprites.Rays, new Color(1f, 1f, 1f, 0.07f));
            glow.rectTransform.Place(Anchor.Center, V(0f, 140f), V(1100f, 1100f));
            var spin = glow.gameObject.AddComponent(new ShowHideTween());
            // The turn ends in the pose it began with, so restarting shows no jump; 360 degrees in
            // 30 seconds is a steady 12 a second.
            spin.Add(glow.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, 360f), 30f, 0f, Ease.Linear).loop = LoopMode.Restart;
            spin.Show();

            var logo = UIFactory.Rect(canvas.transform, "Logo").Place(Anchor.Center, V(0f, 150f), V(520f, 260f));
            logo.Rotation = 4f;
            var tap = Label(logo.transform, "Tap", "TAP", 130f, Gold, true);
            tap.rectTransform.Place(Anchor.Top, V(-70f, 0f), V(340f, 130f), Anchor.Top);
            var slide = Label(logo.transform, "Slide", "SLIDE", 130f, Paper, true);
            slide.rectTransform.Place(Anchor.Top, V(40f, -112f), V(440f, 130f), Anchor.Top);
            var car = UIFactory.Icon(logo.transform, "Car", Sprites.Car, Red);
            car.rectTransform.Place(Anchor.TopRight, V(-4f, 6f), V(160f, 96f), Anchor.TopRight);

            var barBack = Panel(canvas.transform, "BarBack", NavyDeep, 22f, false);
            barBack.rectTransform.Place(Anchor.Bottom, V(0f, 230f), V(440f, 44f));
            // The mask leaves a rim of 6 all round: (440 - 428) / 2 and (44 - 32) / 2.
            var mask = UIFactory.Rect(barBack.transform, "Mask").Place(Anchor.Left, V(6f, 0f), V(428f, 32f), Anchor.Left);
            mask.gameObject.AddComponent(new UIMask());
            var fill = Panel(mask.transform, "Fill", Gold, 16f, false);
            // Pinned to the left at full size, so a narrower mask cuts the fill off at the right
            // instead of squeezing it.
            fill.rectTransform.Place(Anchor.Left, Vector2.Zero, V(428f, 32f), Anchor.Left);
            var text = Label(canvas.transform, "Loading", "LOADING...", 34f, Paper, true);
            text.rectTransform.Place(Anchor.Bottom, V(0f, 290f), V(400f, 44f));

            // The width given here must equal the mask's own 428, as it stands for the full bar.
            root.AddComponent(new ZarvoKitLoadProgress { mask = mask, initialWidth = 428f });
            screen = root.AddComponent(new LoadingScreen());
            return root;
        });
        return screen;
    }
}
