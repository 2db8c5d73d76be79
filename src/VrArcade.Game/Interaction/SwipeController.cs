/*
 * Keeps a page number and the strip's matching rest position, and changes both together by one
 * step per arrow press or long enough drag. Next and Previous enforce the range 1 to maxPage, then
 * MovePage starts the slide and refreshes markers and arrows.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Tween;

namespace VrArcade.Game.Interaction;

/// <summary>A paged menu: the page strip slides one page per drag or arrow press; a bar of markers shows the page.</summary>
public sealed class SwipeController : Component, IDragEndReceiver
{
    public int maxPage;
    public int currentPage;
    /// <summary>
    /// Rest position for currentPage, kept apart from the strip's live position so that a press
    /// during a slide still adds a whole step.
    /// </summary>
    public Vector3 targetPos;
    public Vector3 pageStep;
    public Transform levelPagesRect = null!;
    public float tweenTime;
    public EaseCurve tweenType;
    public float dragThreshould;
    public UiImage[] barImage = [];
    public string barClosed = "";
    public string barOpen = "";
    public UiButton previousBtn = null!;
    public UiButton nextBtn = null!;

    protected override void OnCreated()
    {
        currentPage = 1;
        // The strip's starting position is taken as page 1; with a pageStep of -800 in X, page 3
        // rests 1600 to the left of it.
        targetPos = levelPagesRect.LocalPosition;
        // Replaces any value set beforehand: on a screen 1920 wide, a drag must exceed 128 to turn
        // the page.
        dragThreshould = Host.Screen.Width / 15;
        UpdateBar();
        UpdateArrowButton();
    }

    public void Next()
    {
        if (currentPage < maxPage)
        {
            currentPage++;
            targetPos += pageStep;
            MovePage();
        }
    }

    public void Previous()
    {
        if (currentPage > 1)
        {
            currentPage--;
            targetPos -= pageStep;
            MovePage();
        }
    }

    public void OnEndDrag(DragReport eventData)
    {
        float dx = eventData.Position.X - eventData.PressPosition.X;
        if (MathF.Abs(dx) > dragThreshould)
        {
            if (dx > 0)
            {
                Previous();
            }
            else
            {
                Next();
            }
        }
        else
        {
            // A short drag keeps the page but still slides the strip to its rest position.
            MovePage();
        }
    }

    void IDragEndReceiver.OnDragEnded(DragReport report) => OnEndDrag(report);

    private void MovePage()
    {
        Tweens.MoveLocal(levelPagesRect, targetPos, tweenTime, tweenType);
        UpdateBar();
        UpdateArrowButton();
    }

    private void UpdateBar()
    {
        foreach (UiImage marker in barImage)
        {
            marker.Sprite = barClosed;
        }
        // Pages count from 1 and markers from 0, so barImage needs an entry for every page
        // reached.
        barImage[currentPage - 1].Sprite = barOpen;
    }

    private void UpdateArrowButton()
    {
        nextBtn.Interactable = true;
        previousBtn.Interactable = true;
        if (currentPage == 1)
        {
            previousBtn.Interactable = false;
        }
        else if (currentPage == maxPage)
        {
            nextBtn.Interactable = false;
        }
    }
}
