using Pathblade.Runtime;

namespace Pathblade.Motor;

// Attacks, knock-downs, death and the reaction to hits.
public sealed partial class CharacterMotor
{
    /// <summary>Share of the hit reaction during which attack requests are dropped.</summary>
    const float HitReactionDropsAttacksUntil = 0.7f;

    /// <summary>Below this movement input a standing character strikes with the combo, above it the single attack.</summary>
    const float ComboMovementLimit = 0.5f;

    /// <summary>The wielded weapon; hidden with the shield while hanging.</summary>
    public CharacterWeapon? Weapon;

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
            if (current.IsName("Get Hit") && current.NormalizedTime < HitReactionDropsAttacksUntil) _wantsToAttack = false;
            return;
        }
        if (_wasJustHit) _wantsToAttack = false;
        else _isGettingHit = false;
    }

    /// <summary>
    /// The attack state machine driving the weapon through initiate, strike and finish. Standing still on the ground
    /// presses run the combo on the base layer, each press after the current strike has begun advancing it; moving or
    /// airborne a press plays the single attack on the upper-body layer. Presses before a strike are lost.
    /// </summary>
    void updateWeapons()
    {
        if (_isFalling || !IsAlive)
        {
            _wantsToAttack = false;
            return;
        }
        // Hands on a ledge or a rope hold no sword: the request is dropped, sword and shield are put away until letting go.
        bool hanging = IsHangingOnRope || IsHangingOnEdge;
        if (hanging) _wantsToAttack = false;
        var weapon = Weapon;
        bool armed = Component.Alive(weapon);
        if (armed) showHeld(weapon!.Object, !hanging);
        if (SceneObject.Alive(Shield)) showHeld(Shield!, !hanging);
        if (!armed) return;

        if (!_isDoingCombo) _comboIndex = 0;
        if (!_isDoingCombo && !_wantsToAttack && !_isDoingNonComboAttack)
        {
            _hasStartedCurrentAttack = false;
            weapon!.FinishAttack();
            return;
        }
        bool canCombo = MathF.Abs(_movementInput) < ComboMovementLimit && _isGrounded && weapon!.ComboLength > 0;
        if (_isDoingCombo) updateCombo(weapon!);
        else if (!_isDoingNonComboAttack) beginAttack(weapon!, canCombo);
        else updateSingleAttack(weapon!, canCombo);
    }

    /// <summary>Shows or hides a held thing; never the character itself, should a scene point the weapon at it.</summary>
    void showHeld(SceneObject held, bool shown)
    {
        if (held != Object && held.ActiveSelf != shown) held.SetActive(shown);
    }

    void beginAttack(CharacterWeapon weapon, bool canCombo)
    {
        if (!_wantsToAttack) return;
        if (canCombo)
        {
            _animator!.SetTrigger("StartCombo");
            _hasReachedComboAnimation = false;
            _isDoingCombo = true;
            _comboIndex = 0;
        }
        else
        {
            _animator!.SetTrigger("Attack");
            _isDoingNonComboAttack = true;
        }
        _wantsToAttack = false;
        _hasStartedCurrentAttack = false;
        _wantsToBreakCombo = false;
        weapon.InitiateAttack();
    }

    void updateCombo(CharacterWeapon weapon)
    {
        _isDoingNonComboAttack = false;
        // A weapon swapped for one with a shorter combo ends the combo rather than reading past its records.
        if (_comboIndex >= weapon.ComboLength)
        {
            endCombo(weapon);
            return;
        }
        var a = weapon.ComboCue(_comboIndex);
        var current = _animator!.GetCurrentStateInfo(0);
        var next = _animator.GetNextStateInfo(0);
        bool hasNext = _animator.IsInTransition(0);
        bool inCurrent = a.Names(current);
        bool inNext = hasNext && a.Names(next);
        if (inCurrent) weapon.InputDuration(current.Length);
        else if (inNext) weapon.InputDuration(next.Length);

        if (!inCurrent && !inNext)
        {
            // Not there yet, or still finishing the previous attack: wait.
            if (!_hasReachedComboAnimation) return;
            if (_comboIndex > 0)
            {
                var previous = weapon.ComboCue(_comboIndex - 1);
                if (previous.Names(current) || (hasNext && previous.Names(next))) return;
            }
            // The combo's states have left the animation.
            endCombo(weapon);
            return;
        }

        _hasReachedComboAnimation = true;
        if (_wantsToBreakCombo) return;
        if (inCurrent && !_hasStartedCurrentAttack && current.NormalizedTime > a.Start)
        {
            weapon.StrikeBy(this, _comboIndex, Forward);
            _hasStartedCurrentAttack = true;
        }
        if (!_wantsToAttack) return;
        // A press after the strike began advances the combo; before it, or past the last record, it is lost.
        if (_hasStartedCurrentAttack && _comboIndex + 1 < weapon.ComboLength)
        {
            _hasStartedCurrentAttack = false;
            _comboIndex++;
            _animator.SetTrigger("ContinueCombo");
        }
        _wantsToAttack = false;
    }

    void endCombo(CharacterWeapon weapon)
    {
        _comboIndex = 0;
        _isDoingCombo = false;
        _wantsToAttack = false;
        _hasStartedCurrentAttack = false;
        _wantsToBreakCombo = false;
        weapon.FinishAttack();
    }

    void updateSingleAttack(CharacterWeapon weapon, bool canCombo)
    {
        var s = weapon.SingleCue;
        var current = _animator!.GetCurrentStateInfo(1);
        var next = _animator.GetNextStateInfo(1);
        if (s.Names(current))
        {
            weapon.InputDuration(current.Length);
            if (!_hasStartedCurrentAttack && current.NormalizedTime > s.Start)
            {
                weapon.StrikeBy(this, -1, Forward);
                _hasStartedCurrentAttack = true;
            }
        }
        else if (_animator.IsInTransition(1) && s.Names(next)) weapon.InputDuration(next.Length);
        else
        {
            // The single attack is over. A press queued during its strike, now standing still, enters the combo at
            // its second attack; a combo of one record has no second, so the press starts afresh next frame instead.
            _isDoingNonComboAttack = false;
            _hasStartedCurrentAttack = false;
            if (canCombo && _wantsToAttack && weapon.ComboLength > 1)
            {
                _animator.SetTrigger("LateComboStart");
                _hasReachedComboAnimation = false;
                _isDoingCombo = true;
                _comboIndex = 1;
                _wantsToAttack = false;
            }
            else weapon.FinishAttack();
            return;
        }
        // Before the strike a press is lost; after it the press waits for the attack to end.
        if (_wantsToAttack && !_hasStartedCurrentAttack) _wantsToAttack = false;
    }
}
