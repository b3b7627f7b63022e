// @ts-check
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { startServer, player, pairs } from './helpers.js';

/** @type {Awaited<ReturnType<typeof startServer>>} */
let server;
// Filling a deck card by card in one go is faster than any editor; the burst is raised for it.
before(async () => { server = await startServer({ settings: { rate_other_burst: 100 } }); });
after(() => server.stop());

/** @param {any} c @param {number} deckId @param {number} mode */
async function deck(c, deckId, mode = 2) {
  // The id goes out as a string, and the reply has to echo the requested mode. Tests that send
  // edits first and then call this rely on the server answering only after it has dealt with those
  // edits, since nothing else waits for them.
  c.socket.emit('getdeckcard', { deck_id: String(deckId), mode });
  const r = await c.next('getdeckcard');
  assert.equal(r.mode, mode);
  // The result is a Map of card id to number of copies, so size counts distinct cards, not cards
  // in total.
  return pairs(r.deckcard);
}

// The tests share one server and its database, so each takes its own players and reads deck ids
// from replies instead of assuming them.
describe('collection and decks', () => {
  test('a new account owns a legal starter deck in slot 1 and two empty slots', async () => {
    const c = await player(server);
    c.socket.emit('getalldeck');
    // The reply is one string of "id:name" entries joined by ";", so "7:A;8:B" becomes
    // [["7","A"],["8","B"]]. The ids are still strings here, hence the Number() calls below.
    const list = (await c.next('getalldeck')).alldeck.split(';').map((/** @type {string} */ e) => e.split(':'));
    assert.deepEqual(list.map((/** @type {string[]} */ e) => e[1]), ['เด็ค 1', 'เด็ค 2', 'เด็ค 3']);
    assert.equal(Number(list[0][0]), c.data.usedeck_id);
    const inUse = await deck(c, c.data.usedeck_id, 1);
    // Ten distinct cards with four copies each make the 40 cards that the later tests count on.
    assert.equal(inUse.size, 10);
    assert.ok([...inUse.values()].every((n) => n === 4));
    assert.equal((await deck(c, Number(list[1][0]))).size, 0);
    c.socket.emit('getallcard');
    // Strict deepEqual ignores the order of Map keys, so this compares cards and counts only: the
    // new account owns exactly what its starter deck holds.
    assert.deepEqual(pairs((await c.next('getallcard')).allcard), inUse);
    // Modes other than 1 and 2 (the client sends {} then) get nothing.
    c.socket.emit('getdeckcard', {});
    c.socket.emit('getdeckcard', { deck_id: String(c.data.usedeck_id), mode: 3 });
    // One wait covers both requests above; a reply to either would fail it.
    assert.ok(await c.none('getdeckcard', 200));
    c.close();
  });

  test('deck edits: only own decks, deckable and owned cards, never more copies than owned', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('getalldeck');
    const [slot1, slot2] = (await a.next('getalldeck')).alldeck.split(';').map((/** @type {string} */ e) => e.split(':')[0]);
    const owned = [...(await deck(a, Number(slot1))).keys()];
    // Twelve candidates against ten distinct owned cards leave at least two, so find cannot come
    // back undefined.
    const notOwned = ['0001', '0002', '0003', '0004', '0005', '0006', '0007', '0008', '0009', '0010', '0011', '0012'].find((x) => !owned.includes(x));
    const card = owned[0];
    // Traced for the card in slot 2: four adds give 4, the fifth is refused, and the one valid
    // removal leaves 3. The await inside the list runs while the array is built, before the first
    // edit is sent.
    const edits = [
      ['addcardtodeck', { deck_id: slot2, cardref_id: card }],
      ['addcardtodeck', { deck_id: slot2, cardref_id: card }],
      ['addcardtodeck', { deck_id: slot2, cardref_id: card }],
      ['addcardtodeck', { deck_id: slot2, cardref_id: card }],
      ['addcardtodeck', { deck_id: slot2, cardref_id: card }], // a 5th copy: only 4 owned
      ['addcardtodeck', { deck_id: slot2, cardref_id: notOwned }],
      ['addcardtodeck', { deck_id: slot2, cardref_id: 'T01' }], // never in a deck
      ['addcardtodeck', { deck_id: slot2, cardref_id: 'ZZZZ' }],
      ['removecardfromdeck', { deck_id: slot2, cardref_id: card }],
      ['removecardfromdeck', { deck_id: slot2, cardref_id: owned[1] }], // not in that deck
      ['addcardtodeck', { deck_id: String(b.data.usedeck_id), cardref_id: card }], // another account's deck
      ['removecardfromdeck', { deck_id: String(b.data.usedeck_id), cardref_id: [...(await deck(b, b.data.usedeck_id)).keys()][0] }],
      ['addcardtodeck', { deck_id: '1 OR 1=1', cardref_id: card }],
      ['addcardtodeck', null],
    ];
    for (const [ev, p] of edits) a.socket.emit(/** @type {string} */ (ev), p);
    assert.deepEqual(await deck(a, Number(slot2)), new Map([[card, 3]]));
    assert.equal([...(await deck(b, b.data.usedeck_id)).values()].reduce((x, y) => x + y), 40);
    // Reading another account's deck is refused as well.
    a.socket.emit('getdeckcard', { deck_id: String(b.data.usedeck_id), mode: 2 });
    // A refusal is silent: no reply comes at all, rather than an error or an empty deck.
    assert.ok(await a.none('getdeckcard', 200));
    a.close();
    b.close();
  });

  test('setdeckcard replaces a deck at once or not at all', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('getalldeck');
    const [slot1, slot2] = (await a.next('getalldeck')).alldeck.split(';').map((/** @type {string} */ e) => e.split(':')[0]);
    const owned = [...(await deck(a, Number(slot1))).keys()];
    const list = owned.map((id) => `${id}:4`).join(';');
    a.socket.emit('setdeckcard', { deck_id: slot2, deckcard: list });
    assert.deepEqual(await deck(a, Number(slot2)), await deck(a, Number(slot1)));

    // This small deck is the state the refused payloads must leave alone. Several of them start
    // with a valid "card:1", so a partly applied list would show 1 copy instead of 2.
    const kept = `${owned[0]}:2;${owned[1]}:1`;
    a.socket.emit('setdeckcard', { deck_id: slot2, deckcard: kept });
    const refused = [
      { deck_id: slot2, deckcard: `${owned[0]}:5` }, // 4 owned
      { deck_id: slot2, deckcard: `${owned[0]}:1;T01:1` }, // never in a deck
      { deck_id: slot2, deckcard: `${owned[0]}:1;ZZZZ:1` },
      { deck_id: slot2, deckcard: `${owned[0]}:1;${owned[0]}:1` },
      { deck_id: slot2, deckcard: `${owned[0]}:0` },
      { deck_id: slot2, deckcard: `${owned[0]}:-1` },
      { deck_id: slot2, deckcard: `${owned[0]}:1.5` },
      { deck_id: slot2, deckcard: `${owned[0]}` },
      { deck_id: slot2, deckcard: 'x'.repeat(5000) },
      { deck_id: slot2, deckcard: 7 },
      { deck_id: String(b.data.usedeck_id), deckcard: kept }, // another account's deck
      { deck_id: '1 OR 1=1', deckcard: kept },
      null,
    ];
    for (const p of refused) a.socket.emit('setdeckcard', p);
    assert.deepEqual(await deck(a, Number(slot2)), new Map([[owned[0], 2], [owned[1], 1]]));
    // Had the list been written to the other account's deck, the sum would be 2 + 1 = 3, not 40.
    assert.equal([...(await deck(b, b.data.usedeck_id)).values()].reduce((x, y) => x + y), 40);
    // An empty list is valid and clears the deck, unlike the malformed ones above.
    a.socket.emit('setdeckcard', { deck_id: slot2, deckcard: '' });
    assert.equal((await deck(a, Number(slot2))).size, 0);
    a.close();
    b.close();
  });

  test('usedeck: a legal own deck becomes the deck in use; anything else leaves it', async () => {
    const a = await player(server);
    const b = await player(server);
    a.socket.emit('getalldeck');
    // Converted to numbers at once, because usedeck_id is compared strictly as a number.
    const [slot1, slot2] = (await a.next('getalldeck')).alldeck.split(';').map((/** @type {string} */ e) => Number(e.split(':')[0]));
    // In order: an own deck that is still empty, another account's deck, an id that is no number,
    // and no id.
    for (const p of [{ deck_id: String(slot2) }, { deck_id: String(b.data.usedeck_id) }, { deck_id: 'x' }, {}]) {
      a.socket.emit('usedeck', p);
      // Refused requests are answered too, with the unchanged deck id. The payload as message
      // tells which case failed.
      assert.equal((await a.next('getplayerdata')).usedeck_id, slot1, JSON.stringify(p));
    }
    // Fill slot 2 with the same 40 cards: now it may be used.
    for (const [id, n] of await deck(a, slot1)) for (let i = 0; i < n; i++) a.socket.emit('addcardtodeck', { deck_id: String(slot2), cardref_id: id });
    // Sent right behind the 40 adds without waiting, so it passes only if they are all in place
    // when it is handled.
    a.socket.emit('usedeck', { deck_id: String(slot2) });
    assert.equal((await a.next('getplayerdata')).usedeck_id, slot2);
    a.close();
    b.close();
  });
});
