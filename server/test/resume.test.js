// @ts-check
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, player, startedMatch, action, phase, sleep } from './helpers.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
before(async () => {
  server = await startServer({ settings: { disconnect_grace_s: 1.5, turn_inactivity_s: 1, rate_gameaction_burst: 1000, rate_statehash_burst: 1000 } });
});
after(() => server.stop());

/** @param {any} c @param {number} n */
async function actions(c, n) {
  const got = [];
  for (let i = 0; i < n; i++) got.push((await c.next('gameaction')).data);
  return got;
}

const mana = (/** @type {number} */ side, /** @type {number} */ n) => action({ playerSide: side, action: 'AddMana', actionMagnitueList: [n] });

describe('resume', () => {
  test('a player back within the grace gets what it missed and plays on; the other side hears away and back', async () => {
    const { p1, p2, matchId, start2 } = await startedMatch(server);
    p1.emit('gameaction', mana(1, 1));
    p2.emit('gameaction', mana(2, 2));
    await actions(p2, 2);
    await actions(p1, 2);
    p2.close();
    assert.deepEqual(await p1.next('opponentaway'), { side: 2, grace_s: 1.5 });
    // Relayed while side 2 is away; an unsent action of side 2 is what it resends after the answer.
    p1.emit('gameaction', mana(1, 3));
    phase(p1, 1, 'Cast', 1);
    await actions(p1, 2);
    const back = await player(server, { id: p2.id });
    assert.deepEqual(await back.next('matchrunning'), { match_id: matchId, side: 2, actions: 4 });
    back.socket.emit('resume', { match_id: matchId, index: 1 });
    const r = await back.next('resume');
    assert.equal(r.ok, true);
    assert.equal(r.side, 2);
    assert.equal(r.deck1, start2.deck1);
    assert.equal(r.deck2, start2.deck2);
    assert.equal(r.from, 1);
    assert.equal(r.received, 1);
    assert.deepEqual(r.actions.map((/** @type {string} */ t) => JSON.parse(t).actionMagnitueList[0] ?? JSON.parse(t).actionDetail), [2, 3, 'Cast']);
    assert.deepEqual(await p1.next('opponentback'), { side: 2 });
    // The relay goes on to the new socket, and the effect counts pass both ways again.
    back.emit('gameaction', mana(2, 4));
    assert.equal((await actions(p1, 1))[0].actionMagnitueList[0], 4);
    assert.equal((await actions(back, 1))[0].actionMagnitueList[0], 4);
    p1.socket.emit('requestnumbereffect', { side: 2 });
    assert.deepEqual(await back.next('requestnumbereffect'), { side: 2 });
    // The hashes it reported before the cut still count; the match ends as any other.
    back.socket.emit('gameend', { side: 2, type: 1 });
    assert.deepEqual(await p1.next('gameend'), { side: 2 });
    assert.deepEqual(await back.next('gameend'), { side: 2 });
    p1.close();
    back.close();
  });

  test('refusals: a stranger, a bogus index or payload, a match over after the grace', async () => {
    const { p1, p2, matchId } = await startedMatch(server);
    p1.emit('gameaction', mana(1, 1));
    await actions(p1, 1);
    const stranger = await player(server);
    const cases = [
      [stranger, { match_id: matchId, index: 0 }, 'no running match of this player'],
      [stranger, { match_id: 999999, index: 0 }, 'no running match of this player'],
      [p2, { match_id: matchId, index: 2 }, 'index beyond the relayed actions'],
      [p2, { match_id: matchId, index: -1 }, 'index beyond the relayed actions'],
      [p2, { match_id: String(matchId), index: 0 }, 'bad payload'],
      [p2, 'resume', 'bad payload'],
    ];
    for (const [c, payload, reason] of /** @type {[any, any, string][]} */ (cases)) {
      c.socket.emit('resume', payload);
      const r = await c.next('resume');
      assert.equal(r.ok, false, JSON.stringify(payload));
      assert.equal(r.reason, reason, JSON.stringify(payload));
      assert.equal(r.actions, undefined);
    }
    // The stranger was not joined to the room: it hears nothing of the match.
    p1.emit('gameaction', mana(1, 2));
    await actions(p2, 2);
    assert.ok(await stranger.none('gameaction', 200));
    p2.close();
    assert.deepEqual(await p1.next('gameend', 4000), { side: 2 });
    const late = await player(server, { id: p2.id });
    assert.ok(await late.none('matchrunning', 200));
    late.socket.emit('resume', { match_id: matchId, index: 0 });
    assert.equal((await late.next('resume')).reason, 'no running match of this player');
    assert.equal((await server.row('SELECT end_reason FROM matches WHERE match_id = ?', matchId)).end_reason, 'disconnect');
    p1.close();
    late.close();
    stranger.close();
  });

  test('the idle forfeit waits while a side is away and counts again from its return', async () => {
    const { p1, p2, matchId } = await startedMatch(server);
    p2.close();
    await p1.next('opponentaway');
    // Past the idle limit (1 s) but within the grace: no forfeit of the side holding the turn.
    assert.ok(await p1.none('gameend', 1200));
    const back = await player(server, { id: p2.id });
    back.socket.emit('resume', { match_id: matchId, index: 0 });
    assert.equal((await back.next('resume')).ok, true);
    const t0 = Date.now();
    assert.deepEqual(await p1.next('gameend', 3000), { side: 1 });
    assert.ok(Date.now() - t0 >= 800, 'the idle clock started again at the resume');
    p1.close();
    back.close();
  });

  test('a second socket of the account takes the side over from one still connected', async () => {
    const { p1, p2, matchId } = await startedMatch(server);
    const twin = await player(server, { id: p2.id });
    await p2.disconnected;
    await twin.next('matchrunning');
    twin.socket.emit('resume', { match_id: matchId, index: 0 });
    assert.equal((await twin.next('resume')).ok, true);
    p1.emit('gameaction', mana(1, 7));
    assert.equal((await actions(twin, 1))[0].actionMagnitueList[0], 7);
    await sleep(50);
    p1.close();
    twin.close();
  });
});
