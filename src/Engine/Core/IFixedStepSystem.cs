namespace Engine;

/// <summary>A system stepped once per fixed step, after the fixed-update hooks (physics).</summary>
public interface IFixedStepSystem
{
    void Step(float fixedDelta);
}
