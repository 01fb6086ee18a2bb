namespace NineSquares.Platform.Ui;

/// <summary>Places a particle effect in the screen's drawing order.</summary>
public sealed class EffectView(string name, LayoutRect rect, ParticleEffect effect) : UiObject(name, rect)
{
    public ParticleEffect Effect { get; } = effect;
}
