using Karvesh.Game.Ads.Core;

namespace Karvesh.Game.Scenes.Soak;

/// <summary>
/// The rewarded requests a soak made, the results each got and the rewards given for them. Every request must get
/// exactly one result, and a reward only for a completed one: a second result, or a second reward, is a fault.
/// </summary>
public sealed class SoakLedger
{
    private readonly List<byte> resultsPerRequest = new();
    private readonly List<byte> rewardsPerRequest = new();
    private readonly int[] byResult = new int[5];

    public int Requests => resultsPerRequest.Count;

    public int Results { get; private set; }

    public int RewardsGranted { get; private set; }

    public int DoubleResults { get; private set; }

    public int DoubleRewards { get; private set; }

    /// <summary>A reward given with no completed request to pay for it.</summary>
    public int UnpaidRewards { get; private set; }

    public int Pending
    {
        get
        {
            var n = 0;
            foreach (var r in resultsPerRequest) if (r == 0) n++;
            return n;
        }
    }

    public int Count(RewardedAdResult result) => (int)result is >= 0 and < 5 ? byResult[(int)result] : 0;

    /// <summary>Numbers a new request.</summary>
    public int Requested()
    {
        resultsPerRequest.Add(0);
        rewardsPerRequest.Add(0);
        return resultsPerRequest.Count - 1;
    }

    public void Answered(int request, RewardedAdResult result)
    {
        Results++;
        if ((int)result is >= 0 and < 5) byResult[(int)result]++;
        if (resultsPerRequest[request] > 0) DoubleResults++;
        if (resultsPerRequest[request] < byte.MaxValue) resultsPerRequest[request]++;
    }

    /// <summary>A reward given (the revive confirmed) for the latest completed request.</summary>
    public void Rewarded(int request)
    {
        RewardsGranted++;
        if (request < 0 || request >= rewardsPerRequest.Count)
        {
            UnpaidRewards++;
            return;
        }
        if (rewardsPerRequest[request] > 0) DoubleRewards++;
        rewardsPerRequest[request]++;
    }
}
