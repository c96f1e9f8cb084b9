using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// The rating prompt. Five stars start the in-app review (or, within a month of the last one, open
/// the store page) and stop the prompt for good; the other choices keep it on offer.
/// </summary>
public sealed class RateLayer : LayerBase
{
    public Button? closeBtn;

    /// <summary>The panel's focus scope (Escape and a press outside answer as the close or later button).</summary>
    public FocusScope? scope;
    public Button? lowStarBtn;
    public Button? fiveStarBtn;

    protected override void OnCreate()
    {
        closeBtn?.OnClick.AddListener(OnClose);
        // Escape or a press outside the panel answers as the close button does.
        scope?.OnCancel.AddListener(OnClose);
        lowStarBtn?.OnClick.AddListener(OnLowStar);
        fiveStarBtn?.OnClick.AddListener(OnFiveStar);
        // Arabic: the close button moves to the left corner, and on the five-star button the stars
        // lead from the right with the words after them.
        if (scope != null)
        {
            RightToLeftLayout.ApplyToPanel(SceneObject, scope.Transform, static row => row.SceneObject.Name == "FiveStarBtn");
        }

        ReviewUtils.Instance.RequestReviewInfo();
    }

    protected override void OnDestroy()
    {
        closeBtn?.OnClick.RemoveListener(OnClose);
        lowStarBtn?.OnClick.RemoveListener(OnLowStar);
        fiveStarBtn?.OnClick.RemoveListener(OnFiveStar);
    }

    /// <summary>The language key of the tip that thanks a five-star choice nothing else answers.</summary>
    public const string ThanksKey = "rate_thanks";

    private static Dictionary<string, object> Time() => new() { ["time"] = QuorvelGameData.ShowRateTime };

    private void OnLowStar()
    {
        Engine.Messages.Send(EMessageType.RateLayerClose);
        Dictionary<string, object> props = Time();
        props["btn_id"] = "1-4";
        AnalyticDataHelper.Track("click_rate_btn", props);
        QuorvelGameData.IsShowRate = true;
        Close();
    }

    private void OnClose()
    {
        Engine.Messages.Send(EMessageType.RateLayerClose);
        AnalyticDataHelper.Track("close_rate_btn", Time());
        QuorvelGameData.IsShowRate = true;
        Close();
    }

    private void OnFiveStar()
    {
        Dictionary<string, object> props = Time();
        props["btn_id"] = "5";
        AnalyticDataHelper.Track("click_rate_btn", props);
        QuorvelGameData.IsShowRate = false;
        DateTime now = DateTime.Now;
        // Where no review can be shown and no store page opened (the desktop), the choice is thanked
        // at least, rather than met with nothing at all.
        bool answered;
        if (now.Ticks < QuorvelGameData.ReviewTime)
        {
            answered = QuorvelGlobalFunc.GetAppUrl().Length > 0;
            QuorvelGlobalFunc.RateUs();
        }
        else
        {
            answered = ReviewUtils.Instance.CanLaunch;
            ReviewUtils.Instance.Rate();
            QuorvelGameData.ReviewTime = now.AddMonths(1).Ticks;
            AnalyticDataHelper.Track("initial_rate_flow", Time());
        }

        if (!answered)
        {
            TipWindow.Instance.QuorvelShow(ThanksKey);
        }

        Engine.Messages.Send(EMessageType.RateLayerClose);
        Close();
    }
}
