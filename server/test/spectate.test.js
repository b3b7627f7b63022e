// @ts-check
import { test, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, player, startedMatch, action, phase } from './helpers.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
before(async () => {
  server = await startServer({ settings: { spectators_per_match: 2, rate_gameaction_burst: 1000, rate_statehash_burst: 1000 } });
});
after(() => server.stop());

const mana = (/** @type {number} */ side, /** @type {number} */ n) => action({ playerSide: side, action: 'AddMana', actionMagnitueList: [n] });

test('a late watcher gets the start and the log so far, then every action and the end, and nothing private', async () => {
  const { p1, p2, matchId, start1 } = await startedMatch(server);
  p1.emit('gameaction', mana(1, 1));
  phase(p1, 1, 'Cast', 1);
  await p2.next('gameaction');
  await p2.next('gameaction');
  const w = await player(server);
  w.socket.emit('livematches');
  const list = (await w.next('livematches')).matches;
  assert.ok(list.some((/** @type {any} */ m) => m.match_id === matchId && m.actions === 2 && m.players === false));
  w.socket.emit('spectate', { match_id: matchId });
  const start = await w.next('spectate');
  assert.equal(start.ok, true);
  assert.equal(start.deck1, start1.deck1);
  assert.equal(start.deck2, start1.deck2);
  assert.deepEqual(start.actions.map((/** @type {string} */ t) => JSON.parse(t).action), ['AddMana', 'TurnAndPhase']);
  p2.emit('gameaction', mana(2, 5));
  assert.equal((await w.next('gameaction')).data.actionMagnitueList[0], 5);
  // Private traffic stays between the players.
  p1.socket.emit('requestnumbereffect', { side: 1 });
  p2.socket.emit('playerdoneeffect', { side: 2, number: 1 });
  await p2.next('requestnumbereffect');
  await p1.next('playerdoneeffect');
  // Whatever the watcher sends that would change the match is refused: the players hear nothing of it.
  await p1.next('gameaction');
  p1.clear();
  p2.clear();
  const refusedBefore = (await server.stats()).refusals;
  w.emit('gameaction', mana(1, 9));
  w.emit('gameaction', mana(2, 9));
  w.socket.emit('requestnumbereffect', { side: 1 });
  w.socket.emit('playerdoneeffect', { side: 1, number: 0 });
  w.socket.emit('gameend', { side: 1, type: 1 });
  w.socket.emit('statehash', { index: 1, hash: '0123456789abcdef' });
  assert.ok(await p1.none('gameaction', 300));
  assert.ok(await p2.none('gameend', 10));
  assert.ok(await p1.none('requestnumbereffect', 10));
  assert.equal((await server.stats()).refusals, refusedBefore + 6);
  p2.close();
  await p1.next('opponentaway');
  assert.ok(await w.none('requestnumbereffect', 10));
  assert.ok(await w.none('playerdoneeffect', 10));
  assert.ok(await w.none('opponentaway', 10));
  p1.socket.emit('gameend', { side: 1, type: 1 });
  assert.deepEqual(await w.next('gameend'), { side: 1 });
  // The match is over: nothing more is relayed to the watcher, and it is no longer listed.
  w.socket.emit('livematches');
  assert.ok(!(await w.next('livematches')).matches.some((/** @type {any} */ m) => m.match_id === matchId));
  p1.close();
  w.close();
});

test('refusals: a player of the match, a match that does not run, a bad payload, a full match', async () => {
  const { p1, p2, matchId } = await startedMatch(server);
  const cases = /** @type {[any, any, string][]} */ ([
    [p1, { match_id: matchId }, 'playing'],
    [null, { match_id: 987654 }, 'no running match'],
    [null, { match_id: '1' }, 'bad payload'],
    [null, 7, 'bad payload'],
  ]);
  for (const [who, payload, reason] of cases) {
    const c = who ?? await player(server);
    c.socket.emit('spectate', payload);
    const r = await c.next('spectate');
    assert.equal(r.ok, false);
    assert.equal(r.reason, reason, JSON.stringify(payload));
    if (!who) c.close();
  }
  const watchers = [await player(server), await player(server), await player(server)];
  const answers = [];
  for (const w of watchers) {
    w.socket.emit('spectate', { match_id: matchId });
    answers.push(await w.next('spectate'));
  }
  assert.deepEqual(answers.map((a) => a.ok), [true, true, false]);
  assert.equal(answers[2].reason, 'full');
  // One that leaves makes room; one that stops watching hears no more actions.
  watchers[0].socket.emit('unspectate');
  watchers[2].socket.emit('spectate', { match_id: matchId });
  assert.equal((await watchers[2].next('spectate')).ok, true);
  p1.emit('gameaction', mana(1, 3));
  await watchers[1].next('gameaction');
  await watchers[2].next('gameaction');
  assert.ok(await watchers[0].none('gameaction', 200));
  for (const c of [p1, p2, ...watchers]) c.close();
});
