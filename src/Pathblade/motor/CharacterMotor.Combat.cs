namespace Pathblade.Motor;

// Knock-downs, death and the reaction to hits.
public sealed partial class CharacterMotor
{
    /// <summary>Knocks the character down; a temporary fall ends by itself once it lies on the ground.</summary>
    public void KnockOut(bool isTemporary)
    {
        if (IsInvincible) return;
        bool temporary = isTemporary && IsAlive;
        if (!temporary) _isStandingUp = false;
        _isTemporaryFall = temporary;
        if (_isFalling) return;
        _isFalling = true;
        _hasBeganFalling = false;
    }

    /// <summary>Kills the character. Still invincible, it goes down only once the invincibility has run out.</summary>
    public void Die()
    {
        IsAlive = false;
        if (IsInvincible) return;
        _isStandingUp = false;
        _isTemporaryFall = false;
        if (_isFalling) return;
        _isFalling = true;
        _hasBeganFalling = false;
    }

    /// <summary>A blow landed; the reaction starts unless one is already playing. The hit's values go to health.</summary>
    void OnHit()
    {
        if (!_isGettingHit) _wasJustHit = true;
    }

    /// <summary>
    /// Follows the hit reaction of the upper-body layer: attack presses are thrown away from the hit until most of
    /// the reaction has played.
    /// </summary>
    void updateGettingHit()
    {
        if (!HittingInterruptsAttacks && (_wantsToAttack || _isDoingCombo))
        {
            _wasJustHit = false;
            _isGettingHit = false;
            return;
        }
        if (!_wasJustHit && !_isGettingHit) return;
        var current = _animator!.GetCurrentStateInfo(1);
        var next = _animator.GetNextStateInfo(1);
        if (current.IsName("Get Hit") || next.IsName("Get Hit"))
        {
            _wasJustHit = false;
            _isGettingHit = true;
            if (current.IsName("Get Hit") && current.NormalizedTime < 0.7f) _wantsToAttack = false;
            return;
        }
        if (_wasJustHit) _wantsToAttack = false;
        else _isGettingHit = false;
    }

    /// <summary>
    /// The attack state machine driving the weapon through initiate, strike and finish. Weapons come with the
    /// combat work; until then a character without a weapon keeps its attack request, as the rule says.
    /// </summary>
    void updateWeapons()
    {
        if (_isFalling || !IsAlive)
        {
            _wantsToAttack = false;
            return;
        }
        // Hands on a ledge or a rope hold no sword: the request is dropped and the shield put away until letting go.
        bool hanging = IsHangingOnRope || IsHangingOnEdge;
        if (hanging) _wantsToAttack = false;
        if (Shield != null && Shield.ActiveSelf == hanging) Shield.SetActive(!hanging);
    }
}
