using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// The interface's short animations. Each one ends by calling its object's effects by name: a fade panel
/// restarts the clock and hides itself, a timer bar and a star's sparkle hide themselves when they are done.
/// </summary>
public static class UiAnimations
{
    /// <summary>The level's opening fade clears in this long: quick enough not to hold the player up.</summary>
    public const float FadeOutSeconds = 0.6f;
    /// <summary>The sparkle behind a star that pops in: a burst that outlives the pop a little, then goes.</summary>
    public const float StarShineSeconds = 0.45f;

    /// <summary>Fades the panel out from fully dark, on real time (the clock may be stopped when it starts).</summary>
    public static void FadeOut(GameObject panel)
    {
        panel.AddComponent<Fade>();
        panel.AddComponent<ObjectDeactivator>();
        var controller = new AnimatorController();
        controller.AddState("Fade", new AnimationClip("FadeOut")
            .Add("", AnimatedProperty.Alpha, 0f, 1f, FadeOutSeconds, 0f)
            .AddEvent(0f, nameof(Fade.ResumeTime))
            .AddEvent(FadeOutSeconds, nameof(ObjectDeactivator.DeactivateObject)));
        var anim = panel.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
    }

    /// <summary>Runs a filled bar down to empty over <paramref name="seconds"/>, then hides it; shown again, it starts full.</summary>
    public static void TimerBar(GameObject bar, float seconds)
    {
        bar.AddComponent<ObjectDeactivator>();
        var controller = new AnimatorController();
        controller.AddState("Run", new AnimationClip("TimerRun")
            .Add("", AnimatedProperty.FillAmount, 0f, 1f, seconds, 0f)
            .AddEvent(seconds, nameof(ObjectDeactivator.DeactivateObject)));
        var anim = bar.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        anim.restartOnEnable = true;
    }

    /// <summary>A golden flash over a star as it pops in, gone again just after the pop.</summary>
    public static void StarShine(GameObject star, Vector2 size)
    {
        var shine = Ui.Node("Shine", star.transform, new Vector2(0.5f, 0.5f), size * 2.2f, Vector2.Zero);
        shine.transform.SetAsFirstSibling();
        var picture = Ui.Picture(shine, "glow.png", new Color(1f, 0.85f, 0.35f, 0f));
        picture.raycastTarget = false;
        shine.AddComponent<ObjectDeactivator>();
        var controller = new AnimatorController();
        controller.AddState("Shine", new AnimationClip("StarShine")
            .Add("", AnimatedProperty.LocalScale, 0f, 0.3f, StarShineSeconds, 1.2f)
            .Add("", AnimatedProperty.Alpha, 0f, 1f, StarShineSeconds, 0f)
            .AddEvent(StarShineSeconds, nameof(ObjectDeactivator.DeactivateObject)));
        shine.AddComponent<Animator>().runtimeAnimatorController = controller;
    }
}
