/*
 * Holds the rows SoundsController searches by sound type, and reports a missing table or
 * out-of-range volumes by adding messages to the caller's list.
 */
using System.Globalization;
using BrickHaul.Platform;

namespace BrickHaul.Game.Audio;

/// <summary>The sound table (content/data/Sounds.json); when several rows share a type, the first is used.</summary>
public sealed class SoundsData : IValidatedAsset
{
    public const string AssetName = "Sounds";

    public SoundEffect[]? m_SoundEffectArray;

    public void Validate(List<string> problems)
    {
        if (m_SoundEffectArray == null)
        {
            problems.Add("m_SoundEffectArray is missing: the table lists one row per sound type");
            // The loop below reads the array's length, which would throw on null.
            return;
        }
        for (int i = 0; i < m_SoundEffectArray.Length; i++)
        {
            float v = m_SoundEffectArray[i].Volume;
            // Negated so that NaN, which fails both comparisons, is reported too; 0 and 1 pass.
            if (!(v >= 0f && v <= 1f))
            {
                problems.Add($"m_SoundEffectArray[{i}].Volume is {v.ToString(CultureInfo.InvariantCulture)} ({m_SoundEffectArray[i].Type}): a volume runs from 0 to 1");
            }
        }
    }
}
