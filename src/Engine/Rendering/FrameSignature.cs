namespace Seram.Engine;

/// <summary>
/// A fingerprint of everything the 3D pass draws from: every active shape, light and camera
/// with its world pose and look, which camera is drawing, and the pose clock when a shown model
/// moves with it (figures breathe; idle props and figures held still do not). Two frames with
/// the same fingerprint draw the same picture, so a window may reuse the last one (a still
/// menu, a paused game).
/// </summary>
public static class FrameSignature
{
    /// <param name="isFigure">Whether a model (by name) has a figure's parts; without it every model counts as one.</param>
    public static int Of(World world, Camera? current, float poseTime, Func<string, bool>? isFigure = null)
    {
        var h = new HashCode();
        int count = 0;
        bool models = false;
        foreach (var o in world.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            var light = o.Get<Light>();
            var camera = o.Get<Camera>();
            if (shape == null && light == null && camera == null) continue;
            count++;
            h.Add(o.Position);
            h.Add(o.Rotation);
            h.Add(o.WorldScale);
            if (shape != null)
            {
                h.Add(shape.Kind);
                h.Add(shape.Size);
                h.Add(shape.Offset);
                h.Add(shape.Color);
                h.Add(shape.Emissive);
                h.Add(shape.Highlight);
                h.Add(shape.Texture);
                h.Add(shape.Model);
                // Water ripples with the clock.
                models |= shape.Water;
                if (shape.Model != null && !models)
                {
                    // A prop carried along moves anyway (its position changes); only its animator's motion counts here.
                    var animator = FigurePose.AnimatorFor(o);
                    models = FigurePose.FollowsClock(isFigure?.Invoke(shape.Model) ?? true, animator, FigurePose.MotionOf(animator));
                }
            }
            if (light != null)
            {
                h.Add(light.Kind);
                h.Add(light.Color);
                h.Add(light.Intensity);
                h.Add(light.Range);
                h.Add(light.Angle);
            }
            if (camera != null)
            {
                h.Add(camera.FieldOfView);
                h.Add(camera.Near);
                h.Add(camera.Far);
                h.Add(camera.Flashlight);
                h.Add(ReferenceEquals(camera, current));
            }
        }
        h.Add(count);
        if (models) h.Add(poseTime);
        return h.ToHashCode();
    }

    /// <summary>
    /// The fingerprint of the screen's widgets as last laid out: what shows, where, in which
    /// words and colours, and how each button looks (hovered, pressed, focused).
    /// </summary>
    public static int OfUi(UiSystem ui)
    {
        var h = new HashCode();
        var all = ui.Widgets;
        h.Add(ui.ScreenWidth);
        h.Add(ui.ScreenHeight);
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (!w.Owner.ActiveInHierarchy || w.Owner.IsRemoved || w.Hidden) continue;
            h.Add(i);
            h.Add(w.Rect);
            h.Add(w.Order);
            switch (w)
            {
                case Panel p:
                    h.Add(p.Color);
                    h.Add(p.FadeTo);
                    h.Add(p.DisplayGamma);
                    break;
                case TextWidget t:
                    h.Add(t.Text);
                    h.Add(t.FontSize);
                    h.Add(t.Color);
                    h.Add(t.Align);
                    h.Add(t.Backdrop);
                    break;
                case ImageWidget img:
                    h.Add(img.Sprite);
                    h.Add(img.PictureVersion);
                    h.Add(img.Color);
                    break;
                case RingWidget r:
                    h.Add(r.Fill);
                    h.Add(r.Color);
                    break;
                case Button b:
                    h.Add(b.Color);
                    h.Add(b.HoverColor);
                    h.Add(b.PressedColor);
                    h.Add(b.Interactable);
                    h.Add(b.Hovered);
                    h.Add(b.Pressed);
                    h.Add(b.Focused);
                    h.Add(b.Selected);
                    break;
            }
        }
        return h.ToHashCode();
    }
}
