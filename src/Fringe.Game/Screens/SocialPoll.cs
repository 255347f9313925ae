using System.Collections;
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Game.Core;

namespace Fringe.Game.Screens;

/// <summary>
/// A reaction screen after a haircut: two poll bars with captions drawn from their lists fill to
/// values that follow the level's accuracy while a response counter (in thousands) climbs with
/// them; the higher bar is painted in the winning colour, the lower in the losing one.
/// </summary>
public sealed class SocialPoll : Behaviour
{
    /// <summary>The poll's title, shown after <see cref="showDelay"/>.</summary>
    public Text? titleText;
    /// <summary>The two poll bars.</summary>
    public PollData[] polls = Array.Empty<PollData>();
    /// <summary>Range of the total number of responses, in thousands.</summary>
    public Vector2 totalResponses = new(10f, 900f);
    public Color highestPollColor = Color.FromHex("#3FBF7F");
    public Color lowestPollColor = Color.FromHex("#F06A6A");
    /// <summary>Real-time seconds before the title is shown.</summary>
    public float showDelay = 0.5f;
    /// <summary>Further real-time seconds before the bars start.</summary>
    public float showPollsDelay = 0.5f;

    private Coroutine? _sequence;

    /// <summary>The total drawn for the current poll (for tests and the screen's log).</summary>
    public int TotalResponses { get; private set; }

    /// <summary>Starts the screen's sequence for an accuracy from 0 to 1.</summary>
    public void SetupPolls(float accuracy)
    {
        if (_sequence != null) StopCoroutine(_sequence);
        _sequence = StartCoroutine(Sequence(accuracy));
    }

    private IEnumerator Sequence(float accuracy)
    {
        yield return new WaitForSecondsRealtime(showDelay);
        titleText?.GameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(showPollsDelay);
        float lo = MathF.Min(totalResponses.X, totalResponses.Y), hi = MathF.Max(totalResponses.X, totalResponses.Y);
        TotalResponses = (int)Rng.Range(lo, hi);
        foreach (PollData poll in polls) poll?.Setup(accuracy, TotalResponses);
        if (polls.Length < 2 || polls[0] == null || polls[1] == null) yield break;
        bool firstWins = polls[0].PollValue > polls[1].PollValue;
        polls[0].SetFillColor(firstWins ? highestPollColor : lowestPollColor);
        polls[1].SetFillColor(firstWins ? lowestPollColor : highestPollColor);
        _sequence = null;
    }

    /// <summary>One poll bar: a slider whose fill is "Fill Area/Fill", its caption and its counter.</summary>
    public sealed class PollData
    {
        public const string FillPath = "Fill Area/Fill";

        public Slider? pollProgressbar;
        public Text? pollText;
        public Text? pollResponsesText;
        /// <summary>The candidate captions, separated by commas.</summary>
        public string pollTextData = "";
        /// <summary>Bar value at accuracy 0.</summary>
        public float accuracyMin;
        /// <summary>Bar value at accuracy 1.</summary>
        public float accuracyMax = 1f;
        /// <summary>Seconds before the bar starts filling.</summary>
        public float delay = 1f;
        /// <summary>Seconds the fill takes.</summary>
        public float duration = 3f;

        private Tween? _fill;

        /// <summary>The bar's final value.</summary>
        public float PollValue { get; private set; }

        /// <summary>The counter's text for a total and a bar value: "{total × value}K", truncated.</summary>
        public static string CounterText(int total, float value)
            => string.Format(CultureInfo.InvariantCulture, "{0}K", (int)(total * value));

        /// <summary>The captions of a comma-separated list, trimmed; empty entries are dropped.</summary>
        public static string[] Captions(string? data)
        {
            if (string.IsNullOrWhiteSpace(data)) return Array.Empty<string>();
            return data.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }

        public void Setup(float accuracy, int total)
        {
            Slider? bar = pollProgressbar;
            if (bar != null)
            {
                bar.GameObject.SetActive(true);
                bar.Transform.SetSiblingIndex(Rng.Range(0, 2));
            }
            float a = float.IsNaN(accuracy) ? 0f : MathX.Clamp01(accuracy);
            PollValue = accuracyMin + (accuracyMax - accuracyMin) * a;
            bar?.SetValueWithoutNotify(0f);
            if (pollResponsesText != null) pollResponsesText.text = CounterText(total, 0f);
            string[] captions = Captions(pollTextData);
            if (pollText != null && captions.Length > 0) pollText.text = captions.PickRandom();

            _fill?.Kill();
            if (World.Current is not { IsPlaying: true })
            {
                Show(total, PollValue);
                return;
            }
            float target = PollValue;
            _fill = Tween.Value(0f, target, duration, v => Show(total, v))
                .SetDelay(delay)
                .SetEase(Ease.InFlash)
                .SetTarget(bar)
                .OnComplete(() => bar?.Transform.PunchScale(new Vector3(0.1f), 0.3f, 1, 0f));
        }

        public void SetFillColor(Color color)
        {
            Image? fill = pollProgressbar?.Transform.Find(FillPath)?.GameObject.GetComponent<Image>();
            if (fill != null) fill.color = color;
        }

        private void Show(int total, float value)
        {
            pollProgressbar?.SetValueWithoutNotify(value);
            if (pollResponsesText != null) pollResponsesText.text = CounterText(total, value);
        }
    }
}
