namespace Qv.Toolkit.Input;

/// <summary>Something that receives pointer hits: only objects with a hit target can be pressed.</summary>
public interface IHitTarget
{
    bool HitTestEnabled { get; }
}
