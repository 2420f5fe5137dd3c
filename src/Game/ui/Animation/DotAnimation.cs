/*
 * Lights the objects in Dots one by one as frame time adds up, then blanks the row and starts
 * over; enabling the component blanks it too.
 */
using Engine;

namespace Game.UI;

/// <summary>Cycling "loading" dots: one, two, three, none, 0.3 s each.</summary>
public sealed class DotAnimation : Component
{
    public GameObject[] Dots = [];
    public int CurDotIndex;
    public float PassedTime;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        HideAll();
        CurDotIndex = 0;
    }

    protected override void OnFrame()
    {
        PassedTime += World.Time.DeltaTime;
        if (PassedTime < 0.3f) return;
        PassedTime = 0f;
        // An index equal to Length is the blank step, so three dots make a cycle of four steps.
        if (CurDotIndex >= Dots.Length)
        {
            HideAll();
            CurDotIndex = 0;
        }
        else
        {
            Dots[CurDotIndex].SetActive(true);
            CurDotIndex++;
        }
    }

    private void HideAll()
    {
        foreach (var d in Dots) d.SetActive(false);
    }
}
