namespace Engine;

/// <summary>A system stepped once per fixed step, after the fixed-update hooks (physics). As a world service it joins the fixed steps when added.</summary>
public interface IFixedStepSystem
{
    void Step(float fixedDelta);
}
