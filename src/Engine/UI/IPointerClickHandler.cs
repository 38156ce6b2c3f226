namespace Engine;

/// <summary>A component that reacts when a click lands on a graphic of its scene object or below it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
