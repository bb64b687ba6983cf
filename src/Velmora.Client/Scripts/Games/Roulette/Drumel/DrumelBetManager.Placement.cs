using System.Globalization;
using System.Reflection;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel.SharedAssets;
using Velmora.Games.Roulette.Shared;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Drumel;

public sealed partial class DrumelBetManager
{
    /// <summary>The first chips on an outside or group spot must come to at least this.</summary>
    public const int MinimumOutside = 50;

    /// <summary>The outside spots' keys, in the order of <see cref="otherBetsText"/> and <see cref="otherBetsButtonImage"/>.</summary>
    public static readonly string[] OutsideKeys = RouletteFacts.OtherBetKeys[..RouletteFacts.OutsideCount];

    /// <summary>Upper amount of each coin picture; anything larger takes the last picture.</summary>
    private static readonly int[] CoinSteps = [5, 10, 50, 100, 500, 1000];

    private static readonly FieldInfo[] OutsideFields = Array.ConvertAll(OutsideKeys, k => typeof(DrumelReplayBetClass).GetField(k)!);

    /// <summary>Every whole-number field of the bet record by name: an outside lookup reads any of them.</summary>
    private static readonly System.Collections.Frozen.FrozenDictionary<string, FieldInfo> IntFields = RouletteFacts.IntFieldsOf(typeof(DrumelBetClass));

    /// <summary>A primary click on number <paramref name="n"/>.</summary>
    public void GetNumberBetData(int n)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        if (Refused(totalAmount < c, lowBalanceNotification))
            return;
        if (!isUserAlreadyBet || !IsNumber(n))
            return;
        if (Refused(dubBetNumber[n] + c > RouletteFacts.NumberLimit, limitReachedPanel))
            return;
        Play(betSound);
        betDetails.bet_no[n] += c;
        dubBetNumber[n] += c;
        ShowSpot(At(betNumberText, n), At(betNumberButtonImage, n), betDetails.bet_no[n]);
        ChangeTotals(c);
    }

    /// <summary>A primary click on an outside spot, named by its key.</summary>
    public void GetOtherBetData(string betName)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        if (c == 0)
            return;
        if (Refused(totalAmount < c, lowBalanceNotification))
            return;
        var a = IntFields.TryGetValue(betName, out var field) ? (int)field.GetValue(betDetails)! : 0;
        Debug.Log("BetValue: " + Count(a));
        if (!isUserAlreadyBet)
            return;
        // The bet sounds before the minimum and limit checks, so a refused click still sounds.
        Play(betSound);
        if (Refused(c < MinimumOutside && a < MinimumOutside, minimumBetNotification))
            return;
        var index = Array.IndexOf(OutsideKeys, betName);
        if (index < 0)
            return;
        if (Refused(a + c > RouletteFacts.OutsideLimit, limitReachedPanel))
            return;
        SetOutside(index, a + c);
        ChangeTotals(c);
    }

    /// <summary>A primary click on a group spot; the button's object name is the group's key.</summary>
    public void GetGroupBetData(Button betButton)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        var key = betButton.gameObject.name;
        if (Refused(totalAmount < c, lowBalanceNotification))
            return;
        var established = false;
        if (groupBetDetails.TryGetValue(key, out var held))
        {
            Debug.Log(" groupBetDetails[betButton.name] :" + Count(held));
            established = held >= MinimumOutside;
        }
        Debug.Log("BetAmntChk :" + established);
        if (!isUserAlreadyBet)
            return;
        if (!GroupKey.TryParse(key, out _))
        {
            Debug.LogWarning("Group spot without a valid key, click ignored: " + key);
            return;
        }
        if (Refused(GroupLimitCheck(key), limitReachedPanel))
            return;
        Play(betSound);
        // The shares the limit check booked stay on the tracker when the minimum refuses the chip.
        if (Refused(c < MinimumOutside && !established, minimumBetNotification))
            return;
        int amount;
        if (groupBetDetails.TryGetValue(key, out var old))
        {
            amount = old + c;
            groupBetDetails[key] = amount;
        }
        else
        {
            amount = c;
            groupBetDetails[key] = c;
            var coin = betButton.transform.childCount > 0 ? betButton.transform.GetChild(0) : null;
            groupBetImage[key] = coin?.gameObject.GetComponent<Image>();
            groupBetText[key] = coin is { childCount: > 0 } ? coin.GetChild(0).gameObject.GetComponent<Text>() : null;
        }
        ChangeTotals(c);
        ShowSpot(groupBetText[key], groupBetImage[key], amount);
    }

    /// <summary>
    /// Tests the selected chip against a group's limits: the group's tracked total with the chip, and
    /// each number with its whole-number share. When it passes, each number's tracker takes its exact
    /// share. True when the limit is reached.
    /// </summary>
    public bool GroupLimitCheck(string buttonName)
    {
        if (!GroupKey.TryParse(buttonName, out var numbers))
            return true;
        var c = currentCoinValue;
        var k = numbers.Length;
        var total = (float)c;
        foreach (var n in numbers)
            total += dubBetNumber[n];
        var limit = k * RouletteFacts.NumberLimit;
        Debug.Log("currentGroupTotalAmount   " + total.ToString(CultureInfo.InvariantCulture) + "limitAmount  " + Count(limit));
        if (total > limit)
            return true;
        var wholeShare = c / k;
        foreach (var n in numbers)
        {
            if (dubBetNumber[n] + wholeShare >= RouletteFacts.NumberLimit + 1)
            {
                Debug.Log("1");
                return true;
            }
        }
        var share = (float)c / k;
        foreach (var n in numbers)
        {
            dubBetNumber[n] += share;
            Debug.Log(share.ToString(CultureInfo.InvariantCulture));
        }
        Debug.Log("2");
        return false;
    }

    /// <summary>A secondary click on number <paramref name="n"/>: its whole straight amount comes off.</summary>
    public void NumberBetRightClick(int n)
    {
        using var tap = BeginTap();
        if (!IsNumber(n))
            return;
        var a = betDetails.bet_no[n];
        dubBetNumber[n] -= a;
        betDetails.bet_no[n] = 0;
        ShowSpot(At(betNumberText, n), At(betNumberButtonImage, n), 0);
        ChangeTotals(-a);
    }

    /// <summary>A secondary click on an outside spot: its whole amount comes off.</summary>
    public void OtherBetRightClick(string betName)
    {
        using var tap = BeginTap();
        if (!HeldOutside(betName, out var index, out var a))
            return;
        SetOutside(index, 0);
        ChangeTotals(-a);
    }

    /// <summary>A secondary click on a group spot: its whole amount comes off.</summary>
    public void GroupBetRightClick(Button betButton)
    {
        using var tap = BeginTap();
        var key = betButton.gameObject.name;
        if (!groupBetDetails.TryGetValue(key, out var a))
            return;
        RemoveGroupBet(key);
        ShowSpot(groupBetText.GetValueOrDefault(key), groupBetImage.GetValueOrDefault(key), 0);
        groupBetDetails.Remove(key);
        groupBetText.Remove(key);
        groupBetImage.Remove(key);
        ChangeTotals(-a);
    }

    /// <summary>Puts the trackers of a group's numbers back to their straight amounts, dropping every group share on them.</summary>
    public void RemoveGroupBet(string buttonName)
    {
        if (!GroupKey.TryParse(buttonName, out var numbers))
            return;
        foreach (var n in numbers)
            dubBetNumber[n] = betDetails.bet_no[n];
    }

    /// <summary>Gives back everything on the table and empties it.</summary>
    public void ClearBet()
    {
        using var tap = BeginTap();
        Play(buttonClickSound);
        totalAmount += totalBetAmout;
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
        ResetBet();
        BetSpots.AfterClear(isRePlay, clearBetButton, rePlayButton, DoubleBetButton);
    }

    /// <summary>Starts the table afresh: a new bet record, every spot empty, no tracked amounts. The balance stays.</summary>
    public void ResetBet()
    {
        betDetails = ReadResetRecord();
        for (var n = 0; n < betNumberText.Length || n < betNumberButtonImage.Length; n++)
            ShowSpot(At(betNumberText, n), At(betNumberButtonImage, n), 0);
        for (var i = 0; i < otherBetsText.Length || i < otherBetsButtonImage.Length; i++)
            ShowSpot(At(otherBetsText, i), At(otherBetsButtonImage, i), 0);
        totalBetAmout = 0;
        SetText(currentPlayAmountText, string.Empty);
        foreach (var text in groupBetText.Values)
            SetText(text, string.Empty);
        foreach (var image in groupBetImage.Values)
            SetSprite(image, emptySprite);
        groupBetDetails.Clear();
        groupBetText.Clear();
        groupBetImage.Clear();
        Array.Clear(dubBetNumber);
    }

    /// <summary>The coin picture for a spot's amount.</summary>
    public Sprite? CoinSpriteUpdate(int amount)
    {
        var index = 0;
        while (index < CoinSteps.Length && amount > CoinSteps[index])
            index++;
        return At(coinSprites, index);
    }

    private void ChangeTotals(int d)
    {
        totalBetAmout += d;
        totalAmount -= d;
        SetText(currentPlayAmountText, Count(totalBetAmout));
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
    }

    /// <summary>A spot's amount text and coin picture for its amount; 0 empties both.</summary>
    private void ShowSpot(Text? text, Image? image, int amount)
    {
        SetText(text, amount == 0 ? string.Empty : Count(amount));
        SetSprite(image, amount == 0 ? emptySprite : CoinSpriteUpdate(amount));
    }

    private void SetOutside(int index, int amount)
    {
        OutsideFields[index].SetValue(betDetails, amount);
        ShowSpot(At(otherBetsText, index), At(otherBetsButtonImage, index), amount);
    }

    /// <summary>The index and amount of an outside spot holding chips; false for another name or an empty spot.</summary>
    private bool HeldOutside(string betName, out int index, out int amount)
    {
        index = Array.IndexOf(OutsideKeys, betName);
        amount = index < 0 ? 0 : OutsideAmount(betDetails, index);
        return amount != 0;
    }

    private static int OutsideAmount(DrumelReplayBetClass bet, int index) => (int)OutsideFields[index].GetValue(bet)!;

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null)
            image.sprite = sprite;
    }

    private bool IsNumber(int n)
    {
        if (n is >= 0 and <= 36 && n < betDetails.bet_no.Length && n < dubBetNumber.Length)
            return true;
        Debug.LogWarning("No spot for number " + Count(n));
        return false;
    }
}
