// @ts-check
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, player, startedMatch, action, phase, pairs, sleep } from './helpers.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
before(async () => {
  // The short timeouts let the tests see a release or a forfeit well within their 2000 ms waits. A
  // minimum of 2 turns is exactly what twoTurns() plays, so a match pays rewards only if that
  // helper ran. The raised bursts make room for the load test.
  server = await startServer({ settings: { peer_ready_timeout_s: 0.6, disconnect_grace_s: 0.3, min_pvp_turns: 2, rate_gameaction_burst: 1000, rate_effect_burst: 1000, rate_statehash_burst: 1000 } });
});
after(() => server.stop());

/** Side 1 plays its turn through and hands it to side 2: two turns seen. @param {any} p1 @param {any} p2 */
function twoTurns(p1, p2) {
  // Five phase actions in all, which is why callers wait for five before going on. The last one
  // must come from p2, because the server drops a phase change sent for the other side.
  phase(p1, 1, 'Cast', 1);
  phase(p1, 1, 'Battle', 1);
  phase(p1, 1, 'End', 1);
  phase(p1, 1, 'Start', 2);
  phase(p2, 2, 'Mana', 2);
}

/** @param {any} c @param {number} n */
async function actions(c, n) {
  const got = [];
  // next() hands out one event at a time in order of arrival, so the result keeps the relayed
  // sequence. If fewer than n arrive, next() rejects and the test fails.
  for (let i = 0; i < n; i++) got.push((await c.next('gameaction')).data);
  return got;
}

describe('pairing and start', () => {
  test('gamestart only once both are ready: own side, the same decks, the stored decks shuffled', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('getdeckcard', { deck_id: String(a.data.usedeck_id), mode: 1 });
    // Read before the match as the reference: a map from card id to count for the deck stored on
    // the server.
    const deckA = pairs((await a.next('getdeckcard')).deckcard);
    a.socket.emit('matching', { deck: '0079:0079:0079:0079:0079' }); // a client deck is not trusted
    b.socket.emit('matching', { deck: '' });
    await Promise.all([a.next('match'), b.next('match')]);
    a.socket.emit('playerready');
    a.socket.emit('gameaction', action()); // before the start: never relayed
    // The 300 ms must stay below the 0.6 s ready timeout, or the pair would be dissolved before b
    // gets ready.
    assert.ok(await a.none('gamestart', 300));
    b.socket.emit('playerready');
    const [ga, gb] = await Promise.all([a.next('gamestart'), b.next('gamestart')]);
    assert.deepEqual(new Set([ga.side, gb.side]), new Set([1, 2]));
    assert.equal(ga.deck1, gb.deck1);
    assert.equal(ga.deck2, gb.deck2);
    assert.equal(ga.match_id, gb.match_id);
    // Sides are assigned by the server, so a's own deck is deck1 or deck2 depending on the side it
    // was given.
    const mine = (ga.side === 1 ? ga.deck1 : ga.deck2).split(':');
    assert.equal(mine.length, 40);
    // Counting the ids makes the comparison independent of the shuffle. It also shows that the
    // 0079 deck sent by the client was ignored, since the counts must equal those of the stored
    // deck.
    const counted = new Map();
    for (const id of mine) counted.set(id, (counted.get(id) ?? 0) + 1);
    assert.deepEqual(counted, deckA);
    // The action sent before the start must not be held back and delivered afterwards either.
    assert.ok(await b.none('gameaction', 100));
    a.close();
    b.close();
  });

  test('one queue entry per account: a repeated matching does not pair an account twice', async () => {
    const a = await player(server);
    const b = await player(server);
    const c = await player(server);
    a.socket.emit('matching', {});
    a.socket.emit('matching', {});
    // Gives the server time to handle both requests from a before b joins. A leftover second entry
    // for a would then be paired with c, which must stay unmatched below.
    await sleep(100);
    b.socket.emit('matching', {});
    await Promise.all([a.next('match'), b.next('match')]);
    c.socket.emit('matching', {});
    assert.ok(await c.none('match', 300));
    for (const x of [a, b, c]) x.close();
  });

  test('a cancel that races the pairing dissolves the pair for both; a later ready is told so', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('matching', {});
    b.socket.emit('matching', {});
    await Promise.all([a.next('match'), b.next('match')]);
    a.socket.emit('cancelmatching');
    await Promise.all([a.next('cancelmatching'), b.next('cancelmatching')]);
    a.socket.emit('playerready');
    b.socket.emit('playerready');
    // The first notices were already taken above, so these are new ones, sent in answer to the
    // late ready messages.
    await Promise.all([a.next('cancelmatching'), b.next('cancelmatching')]);
    assert.ok(await a.none('gamestart', 200));
    a.close();
    b.close();
  });

  test('a peer that never gets ready: the ready one is released', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('matching', {});
    b.socket.emit('matching', {});
    await Promise.all([a.next('match'), b.next('match')]);
    a.socket.emit('playerready');
    // The release comes after the 0.6 s ready timeout; 2000 ms leaves room for a slow machine.
    await a.next('cancelmatching', 2000);
    assert.ok(await a.none('gamestart', 10));
    // A player in no pair at all is released the same way.
    const lone = await player(server);
    lone.socket.emit('playerready');
    await lone.next('cancelmatching');
    for (const x of [a, b, lone]) x.close();
  });

  test('an unplayable deck in use is refused at matching', async () => {
    const a = await player(server);
    // The arguments are evaluated before the outer emit, so the deck is listed first and the
    // removal sent afterwards. Inside, the comma expression sends the request and yields the
    // promise for its answer. The first key of the resulting map is a card id known to be in the
    // deck.
    a.socket.emit('removecardfromdeck', { deck_id: String(a.data.usedeck_id), cardref_id: [...pairs(await (a.socket.emit('getdeckcard', { deck_id: String(a.data.usedeck_id), mode: 1 }), a.next('getdeckcard')).then((r) => r.deckcard)).keys()][0] });
    a.socket.emit('matching', {});
    await a.next('cancelmatching');
    a.close();
  });
});

describe('relay', () => {
  test('actions come back to both, normalised; malformed ones are dropped', async () => {
    const { p1, p2 } = await startedMatch(server);
    // The keys are deliberately in another order than the relay's own, so that the key check below
    // can tell a rebuilt action from one passed through unchanged.
    const shuffledKeys = { targetIDList: ['a:1'], actionMagnitueList: [3], actionDetail: 'Hand', action: 'ChangeZone', effectID: '', cardID: 'c1', playerSide: 1 };
    // Most entries break a single rule: an extra or missing key, an unknown action, a wrong type,
    // or a value just past a bound. For example 2 ** 31 is one more than a signed 32-bit integer
    // holds, and 65 characters and 33 magnitudes are already too many.
    const bad = [
      { ...action(), extra: 1 },
      (() => { const a = /** @type {any} */ (action()); delete a.effectID; return a; })(),
      action({ action: 'Win' }),
      action({ playerSide: '1' }),
      action({ playerSide: 2 ** 31 }),
      action({ cardID: null }),
      action({ cardID: 'x'.repeat(65) }),
      action({ actionMagnitueList: [1.5] }),
      action({ actionMagnitueList: Array(33).fill(1) }),
      action({ targetIDList: [1] }),
      action({ targetIDList: 'a' }),
      '{"not":"an action"}', 42, null, [action()],
    ];
    // The bad ones go out before the good ones, so any that got through would arrive first and
    // fail the checks on `first`.
    for (const x of bad) p1.socket.emit('gameaction', x);
    p1.socket.emit('gameaction', shuffledKeys);
    // An action may also arrive as JSON text. It is relayed as an object all the same, as reading
    // its action field below shows.
    p1.socket.emit('gameaction', JSON.stringify(action({ action: 'AddMana', actionMagnitueList: [1] })));
    for (const c of [p1, p2]) {
      const [first, second] = await actions(c, 2);
      // deepEqual ignores the order of keys, so the order is checked separately.
      assert.deepEqual(Object.keys(first), ['playerSide', 'cardID', 'effectID', 'action', 'actionDetail', 'actionMagnitueList', 'targetIDList']);
      assert.deepEqual(first, { playerSide: 1, cardID: 'c1', effectID: '', action: 'ChangeZone', actionDetail: 'Hand', actionMagnitueList: [3], targetIDList: ['a:1'] });
      assert.equal(second.action, 'AddMana');
      assert.ok(await c.none('gameaction', 50));
    }
    p1.close();
    p2.close();
  });

  test('effect counts go to the other device only, and only about the sender', async () => {
    const { p1, p2 } = await startedMatch(server);
    // The device of side 1 asks for the count of side 2, and p2 answers about its own side.
    // Neither message is echoed to its sender, which the last two checks confirm.
    p1.socket.emit('requestnumbereffect', { side: 2 });
    assert.deepEqual(await p2.next('requestnumbereffect'), { side: 2 });
    p2.socket.emit('playerdoneeffect', { side: 2, number: 1 });
    assert.deepEqual(await p1.next('playerdoneeffect'), { side: 2, number: 1 });
    // Each value fails for its own reason: the other player's side, a negative number, one that is
    // too large, a missing number, and no object at all.
    for (const bad of [{ side: 1, number: 0 }, { side: 2, number: -1 }, { side: 2, number: 1e6 }, { side: 2 }, 'x']) p2.socket.emit('playerdoneeffect', bad);
    assert.ok(await p1.none('playerdoneeffect', 200));
    assert.ok(await p2.none('playerdoneeffect', 10));
    assert.ok(await p1.none('requestnumbereffect', 10));
    p1.close();
    p2.close();
  });

  test('order holds under load through a jittering link: one sequence for both, counts never overtake actions', async () => {
    const { p1, p2 } = await startedMatch(server, { jitterMs: 3 });
    const n = 300;
    for (let i = 0; i < n; i++) {
      // Two of every three actions come from p1: 0 and 1 from p1, 2 from p2, 3 and 4 from p1, and
      // so on. The index travels as the magnitude, so each action can be recognised on arrival.
      const from = i % 3 === 2 ? p2 : p1;
      const side = from === p1 ? 1 : 2;
      from.emit('gameaction', action({ playerSide: side, action: 'DealDamage', actionMagnitueList: [i] }));
      // Each device reports its effect count right after its action; the peer must never see the count first.
      if (i % 5 === 0) from.emit('playerdoneeffect', { side, number: i });
    }
    const seq1 = (await actions(p1, n)).map((a) => a.actionMagnitueList[0]);
    const seq2 = (await actions(p2, n)).map((a) => a.actionMagnitueList[0]);
    // The order between the two senders is not fixed in advance. It only has to be the same on
    // both devices, while each sender's own actions must stay ascending.
    assert.deepEqual(seq1, seq2);
    for (const side of [1, 2]) {
      const own = seq1.filter((i) => (i % 3 === 2 ? 2 : 1) === side);
      // sort() works in place, so it gets a copy; sorting `own` itself would compare the array
      // with itself.
      assert.deepEqual(own, [...own].sort((x, y) => x - y), `side ${side} kept its order`);
    }
    for (const [peer, senderSide] of [[p2, 1], [p1, 2]]) {
      // Walks the peer's events in order of arrival and remembers the sender's latest action. A
      // count of 10 is valid only once action 10 has been seen. Starting at -1 makes even a count
      // of 0 fail if it comes before action 0.
      let seen = -1;
      for (const e of /** @type {any} */ (peer).all) {
        if (e.event === 'gameaction' && e.data.data.playerSide === senderSide) seen = e.data.data.actionMagnitueList[0];
        if (e.event === 'playerdoneeffect') assert.ok(seen >= e.data.number, `count ${e.data.number} after action ${seen}`);
      }
    }
    p1.close();
    p2.close();
  });

  test('a phase change claimed for the other side is never relayed', async () => {
    const { p1, p2 } = await startedMatch(server);
    // Both devices send the same phase change, but side 1 belongs to p1. As the two messages look
    // alike, the proof is that exactly one arrives.
    phase(p2, 1, 'Cast', 1);
    phase(p1, 1, 'Cast', 1);
    const [a] = await actions(p2, 1);
    assert.equal(a.playerSide, 1);
    assert.ok(await p2.none('gameaction', 100));
    p1.close();
    p2.close();
  });
});

describe('match end', () => {
  test('only the defeated side ends the match; the first end wins and pays both', async () => {
    const { p1, p2, matchId } = await startedMatch(server);
    twoTurns(p1, p2);
    // Waiting for all five actions ensures that both turns are counted before the end is reported,
    // since the rewards depend on the turn count.
    await actions(p2, 5);
    p2.socket.emit('gameend', { side: 1, type: 1 }); // naming the opponent
    p2.socket.emit('gameend', { side: 2, type: 2 });
    // The winner cannot end the match by naming the loser. The end must come from the defeated
    // device itself, with type 1.
    p1.socket.emit('gameend', { side: 2, type: 1 });
    assert.ok(await p1.none('gameend', 200));
    p2.socket.emit('gameend', { side: 2, type: 1 });
    assert.deepEqual(await p1.next('gameend'), { side: 2 });
    assert.deepEqual(await p2.next('gameend'), { side: 2 });
    // Both started with 300 gold, so the winner gets 20 and the loser 10.
    assert.equal((await p1.next('money')).gold, 320);
    assert.equal((await p2.next('money')).gold, 310);
    // The first end is final: p1 now reports its own defeat and sends another action, and neither
    // reaches p2. The stored row below still says side 2 and 5 actions.
    p1.socket.emit('gameend', { side: 1, type: 1 });
    p1.socket.emit('gameaction', action());
    assert.ok(await p2.none('gameend', 200));
    assert.ok(await p2.none('gameaction', 10));
    const m = await server.row('SELECT state, defeated_side, turns, actions, rewards_paid, deck1, deck2 FROM matches WHERE match_id = ?', matchId);
    // The actions are stored with the result, in order and each with its sender.
    const logged = await server.query('SELECT idx, side FROM match_actions WHERE match_id = ? ORDER BY idx', matchId);
    // The spread builds a plain object, which matters because the strict deepEqual also compares
    // prototypes. The decks are reduced to their length because the shuffled order differs from
    // match to match.
    assert.deepEqual({ ...m, deck1: m.deck1.split(':').length, deck2: m.deck2.split(':').length },
      { state: 'ended', defeated_side: 2, turns: 2, actions: 5, rewards_paid: 1, deck1: 40, deck2: 40 });
    assert.deepEqual(logged.map((r) => r.idx), [1, 2, 3, 4, 5]);
  });

  // twoTurns() is not called here, so the match ends below the minimum of 2 turns. It still ends
  // for both sides, but no money event follows.
  test('a match ended before the minimum length pays nothing', async () => {
    const { p1, p2 } = await startedMatch(server);
    p1.socket.emit('gameend', { side: 1, type: 1 });
    await Promise.all([p1.next('gameend'), p2.next('gameend')]);
    assert.ok(await p2.none('money', 200));
    assert.ok(await p1.none('money', 10));
  });

  test('a loser who disconnects forfeits after the grace; the winner is paid', async () => {
    const { p1, p2, matchId } = await startedMatch(server);
    twoTurns(p1, p2);
    await actions(p1, 5);
    // Closing the socket starts the 0.3 s grace. As p2 does not come back, its side is recorded as
    // defeated and p1 is paid as for a normal win.
    p2.close();
    assert.deepEqual(await p1.next('gameend', 2000), { side: 2 });
    assert.equal((await p1.next('money')).gold, 320);
    assert.equal((await server.row('SELECT end_reason FROM matches WHERE match_id = ?', matchId)).end_reason, 'disconnect');
    p1.close();
  });
});

// Nobody acts in the first match, so side 1, which holds the first turn, loses after 0.5 s. In the
// second the turn has passed to side 2, so that side loses.
test('turn inactivity: the side holding the turn forfeits', async () => {
  const s = await startServer({ settings: { turn_inactivity_s: 0.5 } });
  try {
    const first = await startedMatch(s);
    assert.deepEqual(await first.p2.next('gameend', 2000), { side: 1 });
    const second = await startedMatch(s);
    twoTurns(second.p1, second.p2);
    assert.deepEqual(await second.p1.next('gameend', 2000), { side: 2 });
  } finally {
    await s.stop();
  }
});

/** The desync index stored for a match: the row is written behind the notice (the relay does not wait for the database to tell the devices). @param {number} matchId */
async function storedDesync(matchId) {
  let stored = null;
  // Up to 50 tries with 20 ms between them, about a second in all. If the row is still empty then,
  // null is returned and the caller's comparison fails.
  for (let i = 0; i < 50 && stored === null; i++) {
    stored = (await server.row('SELECT desync_index FROM matches WHERE match_id = ?', matchId)).desync_index;
    if (stored === null) await sleep(20);
  }
  return stored;
}

test('statehash: the first differing index is reported to both and kept', async () => {
  const { p1, p2, matchId } = await startedMatch(server);
  for (let i = 1; i <= 3; i++) p1.emit('gameaction', action({ action: 'AddMana', actionMagnitueList: [i] }));
  // Both devices must have received the three actions first; a hash for an index not yet relayed
  // would itself count as a desync.
  await actions(p1, 3);
  await actions(p2, 3);
  // Writes a number as 16 lower-case hex digits, the form the server accepts: h(33) gives 14 zeros
  // followed by 21.
  const h = (/** @type {number} */ n) => n.toString(16).padStart(16, '0');
  for (const c of [p1, p2]) for (const i of [1, 2]) c.socket.emit('statehash', { index: i, hash: h(i) });
  // None of these may count: an index below 1, a second and different hash for index 1, upper-case
  // digits, and a hash that is too short. The valid hash for index 3 sent afterwards is still
  // used, so the rejected ones did not take its place.
  for (const bad of [{ index: 0, hash: h(9) }, { index: 1, hash: h(9) }, { index: 3, hash: 'ABCDEF0123456789' }, { index: 3, hash: 'abc' }]) p1.socket.emit('statehash', bad);
  assert.ok(await p1.none('desync', 200));
  p1.socket.emit('statehash', { index: 3, hash: h(3) });
  p2.socket.emit('statehash', { index: 3, hash: h(33) });
  assert.deepEqual(await p1.next('desync'), { index: 3 });
  assert.deepEqual(await p2.next('desync'), { index: 3 });
  const line = await server.logged(/ desync /);
  // The log line must carry both hashes and the action at that index, so that a desync can be
  // traced from the log alone.
  assert.ok(line.includes(h(3)) && line.includes(h(33)) && line.includes('AddMana'), line);
  assert.equal(await storedDesync(matchId), 3);
  p1.close();
  p2.close();
});

test('statehash: a device hashing more actions than were relayed is a desync at that index', async () => {
  const { p1, p2, matchId } = await startedMatch(server);
  p1.emit('gameaction', action({ action: 'AddMana', actionMagnitueList: [1] }));
  await actions(p2, 1);
  // Only one action was relayed, so index 2 cannot exist. One report is enough here; the server
  // does not wait for a hash from p1.
  p2.socket.emit('statehash', { index: 2, hash: '00000000000000aa' });
  assert.deepEqual(await p1.next('desync'), { index: 2 });
  assert.deepEqual(await p2.next('desync'), { index: 2 });
  assert.equal(await storedDesync(matchId), 2);
  p1.close();
  p2.close();
});

test('statehash: the last hashes of a match that just ended are still compared', async () => {
  const { p1, p2 } = await startedMatch(server);
  p1.emit('gameaction', action({ action: 'AddMana', actionMagnitueList: [1] }));
  await actions(p1, 1);
  await actions(p2, 1);
  // The defeated device reports its end before the hash of the action that defeated it.
  p2.socket.emit('gameend', { side: 2, type: 1 });
  assert.deepEqual(await p1.next('gameend'), { side: 2 });
  await p2.next('gameend');
  // Both hashes are sent after each device has seen the end, so the server must still hold the
  // match's hash state at that point.
  p1.socket.emit('statehash', { index: 1, hash: '00000000000000aa' });
  p2.socket.emit('statehash', { index: 1, hash: '00000000000000bb' });
  assert.deepEqual(await p1.next('desync'), { index: 1 });
  // logged() rejects if no such line appears within 200 ms, and the catch turns that into null.
  // Null therefore means that no late hash was refused for coming after the match.
  assert.equal(await server.logged(/refused event=statehash reason="not in a match"/, 200).catch(() => null), null);
  p1.close();
  p2.close();
});
