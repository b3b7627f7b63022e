// @ts-check
// All persistent state sits behind this module. Every method that changes balances, cards or decks is one
// transaction; a caller replies to the client only after the method returned, that is after the commit.
// The methods are synchronous today (SQLite in process); a server database later keeps the same names.
import fs from 'node:fs';
import path from 'node:path';
import Database from 'better-sqlite3';

export const INT_MAX = 2147483647;

/** Numbered migrations; each runs once, in order, in its own transaction. */
const MIGRATIONS = [
  `
  CREATE TABLE accounts (
    player_id INTEGER PRIMARY KEY AUTOINCREMENT,
    name TEXT NOT NULL,
    level INTEGER NOT NULL DEFAULT 1,
    gold INTEGER NOT NULL CHECK (gold BETWEEN 0 AND ${INT_MAX}),
    diamond INTEGER NOT NULL CHECK (diamond BETWEEN 0 AND ${INT_MAX}),
    usedeck_id INTEGER,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE identities (
    login_type INTEGER NOT NULL,
    external_id TEXT NOT NULL,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    created_at INTEGER NOT NULL,
    PRIMARY KEY (login_type, external_id)
  );
  CREATE TABLE collection (
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    ref_id TEXT NOT NULL,
    count INTEGER NOT NULL CHECK (count >= 0),
    PRIMARY KEY (player_id, ref_id)
  ) WITHOUT ROWID;
  CREATE TABLE decks (
    deck_id INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    name TEXT NOT NULL,
    slot INTEGER NOT NULL,
    UNIQUE (player_id, slot)
  );
  CREATE TABLE deck_cards (
    deck_id INTEGER NOT NULL REFERENCES decks(deck_id),
    ref_id TEXT NOT NULL,
    count INTEGER NOT NULL CHECK (count > 0),
    PRIMARY KEY (deck_id, ref_id)
  ) WITHOUT ROWID;
  CREATE TABLE deck_audit (
    id INTEGER PRIMARY KEY,
    player_id INTEGER NOT NULL,
    deck_id INTEGER NOT NULL,
    change TEXT NOT NULL,
    ref_id TEXT,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE ledger (
    id INTEGER PRIMARY KEY,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    currency TEXT NOT NULL CHECK (currency IN ('gold', 'diamond')),
    delta INTEGER NOT NULL,
    balance INTEGER NOT NULL,
    reason TEXT NOT NULL,
    ref TEXT,
    created_at INTEGER NOT NULL
  );
  CREATE INDEX ledger_by_reason ON ledger (player_id, reason, created_at);
  CREATE TABLE purchases (
    store TEXT NOT NULL,
    transaction_id TEXT NOT NULL,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    product_id TEXT NOT NULL,
    diamonds INTEGER NOT NULL,
    receipt TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (store, transaction_id)
  );
  CREATE TABLE pack_openings (
    id INTEGER PRIMARY KEY,
    player_id INTEGER NOT NULL REFERENCES accounts(player_id),
    moneytype INTEGER NOT NULL,
    currency TEXT NOT NULL,
    price INTEGER NOT NULL,
    cards TEXT NOT NULL,
    created_at INTEGER NOT NULL
  );
  CREATE TABLE matches (
    match_id INTEGER PRIMARY KEY AUTOINCREMENT,
    player1 INTEGER NOT NULL,
    player2 INTEGER NOT NULL,
    deck1 TEXT NOT NULL,
    deck2 TEXT NOT NULL,
    state TEXT NOT NULL CHECK (state IN ('paired', 'started', 'ended', 'cancelled', 'abandoned')),
    defeated_side INTEGER,
    end_reason TEXT,
    turns INTEGER NOT NULL DEFAULT 0,
    actions INTEGER NOT NULL DEFAULT 0,
    desync_index INTEGER,
    rewards_paid INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    started_at INTEGER,
    ended_at INTEGER
  );
  CREATE INDEX matches_by_state ON matches (state);
  CREATE INDEX matches_paid_by_pair ON matches (player1, player2, ended_at) WHERE rewards_paid = 1;
  `,
  // Replays: the board hashes both devices agreed on ([[index, hash], ...] as JSON) and the verifier's verdict.
  `
  ALTER TABLE matches ADD COLUMN hashes TEXT;
  ALTER TABLE matches ADD COLUMN verified TEXT CHECK (verified IN ('ok', 'mismatch', 'error'));
  ALTER TABLE matches ADD COLUMN verified_index INTEGER;
  `,
];

/** The start of the UTC day holding `ms`. @param {number} ms */
export const dayStart = (ms) => Math.floor(ms / 86400000) * 86400000;

/**
 * @typedef {{ player_id: number, name: string, level: number, gold: number, diamond: number, usedeck_id: number }} Account
 * @typedef {'gold'|'diamond'} Currency
 */

export class Storage {
  /** @param {string} dataDir */
  constructor(dataDir) {
    fs.mkdirSync(dataDir, { recursive: true, mode: 0o700 });
    this.file = path.join(dataDir, 'sanam.db');
    const db = new Database(this.file);
    db.pragma('journal_mode = WAL');
    // A booking is answered only once it is on disk, so a kill after the answer cannot lose it.
    db.pragma('synchronous = FULL');
    db.pragma('busy_timeout = 5000');
    db.pragma('foreign_keys = ON');
    this.db = db;
    this.migrate();
    this.prepare();
  }

  migrate() {
    const db = this.db;
    db.exec('CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)');
    const row = /** @type {{v: number|null}} */ (db.prepare('SELECT MAX(version) AS v FROM schema_version').get());
    const current = row.v ?? 0;
    if (current > MIGRATIONS.length) throw new Error(`database schema ${current} is newer than this server (${MIGRATIONS.length})`);
    for (let v = current + 1; v <= MIGRATIONS.length; v++) {
      db.transaction(() => {
        db.exec(MIGRATIONS[v - 1]);
        db.prepare('INSERT INTO schema_version (version) VALUES (?)').run(v);
      })();
    }
  }

  prepare() {
    const db = this.db;
    /** @param {string} sql */
    const p = (sql) => db.prepare(sql);
    this.q = {
      identity: p('SELECT player_id FROM identities WHERE login_type = ? AND external_id = ?'),
      insertIdentity: p('INSERT INTO identities (login_type, external_id, player_id, created_at) VALUES (?, ?, ?, ?)'),
      insertAccount: p("INSERT INTO accounts (name, gold, diamond, created_at) VALUES ('', 0, 0, ?)"),
      nameAccount: p('UPDATE accounts SET name = ?, usedeck_id = ? WHERE player_id = ?'),
      account: p('SELECT player_id, name, level, gold, diamond, usedeck_id FROM accounts WHERE player_id = ?'),
      collection: p('SELECT ref_id, count FROM collection WHERE player_id = ? AND count > 0 ORDER BY ref_id'),
      owned: p('SELECT count FROM collection WHERE player_id = ? AND ref_id = ?'),
      addOwned: p(`INSERT INTO collection (player_id, ref_id, count) VALUES (?, ?, ?)
                   ON CONFLICT (player_id, ref_id) DO UPDATE SET count = count + excluded.count`),
      insertDeck: p('INSERT INTO decks (player_id, name, slot) VALUES (?, ?, ?)'),
      decks: p('SELECT deck_id, name, slot FROM decks WHERE player_id = ? ORDER BY slot'),
      deck: p('SELECT deck_id, player_id, name FROM decks WHERE deck_id = ?'),
      deckCards: p('SELECT ref_id, count FROM deck_cards WHERE deck_id = ? ORDER BY ref_id'),
      deckCard: p('SELECT count FROM deck_cards WHERE deck_id = ? AND ref_id = ?'),
      deckTotal: p('SELECT COALESCE(SUM(count), 0) AS n FROM deck_cards WHERE deck_id = ?'),
      addDeckCard: p(`INSERT INTO deck_cards (deck_id, ref_id, count) VALUES (?, ?, ?)
                      ON CONFLICT (deck_id, ref_id) DO UPDATE SET count = count + excluded.count`),
      decDeckCard: p('UPDATE deck_cards SET count = count - 1 WHERE deck_id = ? AND ref_id = ? AND count > 1'),
      delDeckCard: p('DELETE FROM deck_cards WHERE deck_id = ? AND ref_id = ? AND count = 1'),
      clearDeck: p('DELETE FROM deck_cards WHERE deck_id = ?'),
      deckAudit: p('INSERT INTO deck_audit (player_id, deck_id, change, ref_id, created_at) VALUES (?, ?, ?, ?, ?)'),
      setUseDeck: p('UPDATE accounts SET usedeck_id = ? WHERE player_id = ?'),
      // Conditional updates: a balance never leaves 0..2^31-1, whatever two bookings race for it.
      moveGold: p(`UPDATE accounts SET gold = gold + @delta WHERE player_id = @pid AND gold + @delta BETWEEN 0 AND ${INT_MAX} RETURNING gold AS balance`),
      moveDiamond: p(`UPDATE accounts SET diamond = diamond + @delta WHERE player_id = @pid AND diamond + @delta BETWEEN 0 AND ${INT_MAX} RETURNING diamond AS balance`),
      ledger: p('INSERT INTO ledger (player_id, currency, delta, balance, reason, ref, created_at) VALUES (?, ?, ?, ?, ?, ?, ?)'),
      lastLedger: p('SELECT MAX(created_at) AS t FROM ledger WHERE player_id = ? AND reason = ?'),
      countLedgerSince: p('SELECT COUNT(*) AS n FROM ledger WHERE player_id = ? AND reason = ? AND created_at >= ?'),
      purchase: p('SELECT player_id, product_id, diamonds FROM purchases WHERE store = ? AND transaction_id = ?'),
      insertPurchase: p('INSERT INTO purchases (store, transaction_id, player_id, product_id, diamonds, receipt, created_at) VALUES (?, ?, ?, ?, ?, ?, ?)'),
      insertPack: p('INSERT INTO pack_openings (player_id, moneytype, currency, price, cards, created_at) VALUES (?, ?, ?, ?, ?, ?)'),
      insertMatch: p("INSERT INTO matches (player1, player2, deck1, deck2, state, created_at) VALUES (?, ?, ?, ?, 'paired', ?)"),
      startMatch: p("UPDATE matches SET state = 'started', started_at = ? WHERE match_id = ? AND state = 'paired'"),
      cancelMatch: p("UPDATE matches SET state = 'cancelled', end_reason = ?, ended_at = ? WHERE match_id = ? AND state = 'paired'"),
      endMatch: p(`UPDATE matches SET state = 'ended', defeated_side = ?, end_reason = ?, turns = ?, actions = ?, rewards_paid = ?, ended_at = ?
                   WHERE match_id = ? AND state = 'started'`),
      desync: p('UPDATE matches SET desync_index = ? WHERE match_id = ? AND desync_index IS NULL'),
      abandon: p("UPDATE matches SET state = 'abandoned', end_reason = 'server restart', ended_at = ? WHERE state IN ('paired', 'started')"),
      pairPaidSince: p(`SELECT COUNT(*) AS n FROM matches WHERE rewards_paid = 1 AND ended_at >= @since
                        AND ((player1 = @a AND player2 = @b) OR (player1 = @b AND player2 = @a))`),
      matchForReplay: p(`SELECT match_id, player1, player2, deck1, deck2, state, defeated_side, end_reason, turns, actions, hashes,
                       verified, verified_index, ended_at FROM matches WHERE match_id = ?`),
      setMatchHashes: p('UPDATE matches SET hashes = ? WHERE match_id = ?'),
      setVerified: p('UPDATE matches SET verified = ?, verified_index = ? WHERE match_id = ?'),
      matchCounts: p('SELECT state, COUNT(*) AS n, SUM(desync_index IS NOT NULL) AS d FROM matches GROUP BY state'),
    };
  }

  /** Whether the database answers a query (the health check). */
  ping() {
    try {
      return this.db.open && this.db.prepare('SELECT 1 AS one').get()?.one === 1;
    } catch {
      return false;
    }
  }

  close() {
    if (this.db.open) this.db.close();
  }

  /** @param {number} type @param {string} externalId @returns {Account|undefined} */
  findAccount(type, externalId) {
    const row = /** @type {{player_id: number}|undefined} */ (this.q.identity.get(type, externalId));
    return row ? this.account(row.player_id) : undefined;
  }

  /** @param {number} pid @returns {Account|undefined} */
  account(pid) {
    return /** @type {Account|undefined} */ (this.q.account.get(pid));
  }

  /**
   * A new account with its identity, starter collection, deck slots (slot 1 = the starter deck, in use) and
   * starting balances, all in one transaction.
   * @param {{type: number, externalId: string, starter: Map<string, number>, gold: number, diamond: number, slots: number, now: number}} o
   * @returns {Account}
   */
  createAccount(o) {
    return this.db.transaction(() => {
      const existing = this.findAccount(o.type, o.externalId);
      if (existing) return existing;
      const pid = Number(this.q.insertAccount.run(o.now).lastInsertRowid);
      this.q.insertIdentity.run(o.type, o.externalId, pid, o.now);
      let useDeck = 0;
      for (let slot = 1; slot <= o.slots; slot++) {
        const deckId = Number(this.q.insertDeck.run(pid, `เด็ค ${slot}`, slot).lastInsertRowid);
        if (slot === 1) useDeck = deckId;
      }
      for (const [id, n] of o.starter) {
        this.q.addOwned.run(pid, id, n);
        this.q.addDeckCard.run(useDeck, id, n);
      }
      this.q.nameAccount.run(`ผู้เล่น ${pid}`, useDeck, pid);
      if (o.gold) this.move(pid, 'gold', o.gold, 'starter', null, o.now);
      if (o.diamond) this.move(pid, 'diamond', o.diamond, 'starter', null, o.now);
      return /** @type {Account} */ (this.account(pid));
    })();
  }

  /**
   * Moves a balance and writes its ledger row; throws when the balance would leave 0..2^31-1, so the surrounding
   * transaction rolls back whole.
   * @param {number} pid @param {Currency} currency @param {number} delta @param {string} reason @param {string|null} ref @param {number} now
   */
  move(pid, currency, delta, reason, ref, now) {
    const stmt = currency === 'gold' ? this.q.moveGold : this.q.moveDiamond;
    const row = /** @type {{balance: number}|undefined} */ (stmt.get({ pid, delta }));
    if (!row) throw new BalanceError(delta < 0 ? 'insufficient funds' : 'balance at its maximum');
    this.q.ledger.run(pid, currency, delta, row.balance, reason, ref, now);
  }

  /** @param {number} pid @returns {Map<string, number>} */
  collection(pid) {
    const rows = /** @type {{ref_id: string, count: number}[]} */ (this.q.collection.all(pid));
    return new Map(rows.map((r) => [r.ref_id, r.count]));
  }

  /** @param {number} pid @returns {{deck_id: number, name: string, slot: number}[]} */
  decks(pid) {
    return /** @type {any} */ (this.q.decks.all(pid));
  }

  /** The deck if `pid` owns it. @param {number} pid @param {number} deckId */
  ownedDeck(pid, deckId) {
    const d = /** @type {{deck_id: number, player_id: number, name: string}|undefined} */ (this.q.deck.get(deckId));
    return d && d.player_id === pid ? d : undefined;
  }

  /** @param {number} deckId @returns {Map<string, number>} */
  deckCards(deckId) {
    const rows = /** @type {{ref_id: string, count: number}[]} */ (this.q.deckCards.all(deckId));
    return new Map(rows.map((r) => [r.ref_id, r.count]));
  }

  /**
   * One more copy into an owned deck, never beyond the copies owned; null on success, else the reason.
   * @param {number} pid @param {number} deckId @param {string} refId @param {number} maxCards @param {number} now
   */
  addCardToDeck(pid, deckId, refId, maxCards, now) {
    return this.db.transaction(() => {
      if (!this.ownedDeck(pid, deckId)) return 'deck not owned';
      const owned = /** @type {{count: number}|undefined} */ (this.q.owned.get(pid, refId))?.count ?? 0;
      const inDeck = /** @type {{count: number}|undefined} */ (this.q.deckCard.get(deckId, refId))?.count ?? 0;
      if (inDeck + 1 > owned) return 'more copies than owned';
      const total = /** @type {{n: number}} */ (this.q.deckTotal.get(deckId)).n;
      if (total + 1 > maxCards) return 'deck full';
      this.q.addDeckCard.run(deckId, refId, 1);
      this.q.deckAudit.run(pid, deckId, 'add', refId, now);
      return null;
    })();
  }

  /**
   * Replaces a deck's cards at once, or changes nothing: every copy owned, the whole within the cap.
   * @param {number} pid @param {number} deckId @param {Map<string, number>} cards @param {number} maxCards @param {number} now
   */
  setDeckCards(pid, deckId, cards, maxCards, now) {
    return this.db.transaction(() => {
      if (!this.ownedDeck(pid, deckId)) return 'deck not owned';
      let total = 0;
      for (const [refId, n] of cards) {
        const owned = /** @type {{count: number}|undefined} */ (this.q.owned.get(pid, refId))?.count ?? 0;
        if (n > owned) return 'more copies than owned';
        total += n;
      }
      if (total > maxCards) return 'deck full';
      this.q.clearDeck.run(deckId);
      for (const [refId, n] of cards) this.q.addDeckCard.run(deckId, refId, n);
      this.q.deckAudit.run(pid, deckId, 'set', null, now);
      return null;
    })();
  }

  /** @param {number} pid @param {number} deckId @param {string} refId @param {number} now */
  removeCardFromDeck(pid, deckId, refId, now) {
    return this.db.transaction(() => {
      if (!this.ownedDeck(pid, deckId)) return 'deck not owned';
      const changed = this.q.decDeckCard.run(deckId, refId).changes + this.q.delDeckCard.run(deckId, refId).changes;
      if (changed === 0) return 'card not in deck';
      this.q.deckAudit.run(pid, deckId, 'remove', refId, now);
      return null;
    })();
  }

  /** @param {number} pid @param {number} deckId @param {number} now */
  setUseDeck(pid, deckId, now) {
    this.db.transaction(() => {
      this.q.setUseDeck.run(deckId, pid);
      this.q.deckAudit.run(pid, deckId, 'use', null, now);
    })();
  }

  /**
   * Debit, the cards, the pack row and the ledger row: all or nothing.
   * @param {number} pid @param {{moneytype: number, currency: Currency, price: number, cards: string[], now: number}} o
   * @returns {{ok: true, packId: number} | {ok: false, reason: string}}
   */
  bookPack(pid, o) {
    try {
      return this.db.transaction(() => {
        const packId = Number(this.q.insertPack.run(pid, o.moneytype, o.currency, o.price, o.cards.join(':'), o.now).lastInsertRowid);
        this.move(pid, o.currency, -o.price, 'pack', String(packId), o.now);
        for (const id of o.cards) this.q.addOwned.run(pid, id, 1);
        return /** @type {const} */ ({ ok: true, packId });
      })();
    } catch (e) {
      if (e instanceof BalanceError) return { ok: false, reason: e.message };
      throw e;
    }
  }

  /**
   * Credits a verified store transaction once.
   * @param {number} pid
   * @param {{store: string, transactionId: string, productId: string, diamonds: number, receipt: string, now: number}} o
   * @returns {'credited'|'replay'|'other account'|'other product'|'balance at its maximum'}
   */
  bookPurchase(pid, o) {
    try {
      return this.db.transaction(() => {
        const prior = /** @type {{player_id: number, product_id: string}|undefined} */ (this.q.purchase.get(o.store, o.transactionId));
        if (prior) {
          if (prior.player_id !== pid) return 'other account';
          return prior.product_id === o.productId ? 'replay' : 'other product';
        }
        this.q.insertPurchase.run(o.store, o.transactionId, pid, o.productId, o.diamonds, o.receipt, o.now);
        this.move(pid, 'diamond', o.diamonds, 'purchase', `${o.store}:${o.productId}`, o.now);
        return /** @type {const} */ ('credited');
      })();
    } catch (e) {
      if (e instanceof BalanceError) return 'balance at its maximum';
      throw e;
    }
  }

  /**
   * A paid reward (reward video or AI result) under a cooldown since the last one of its kind and a daily cap;
   * the checks read the ledger inside the same transaction as the credit.
   * @param {number} pid
   * @param {{reason: string, currency: Currency, amount: number, cooldownMs: number, dailyCap: number, notBefore?: number, ref?: string|null, now: number}} o
   * @returns {string|null} null when paid, else why not
   */
  bookCappedReward(pid, o) {
    try {
      return this.db.transaction(() => {
        const last = /** @type {{t: number|null}} */ (this.q.lastLedger.get(pid, o.reason)).t;
        if (last !== null && o.now - last < o.cooldownMs) return 'cooldown';
        if (o.notBefore !== undefined && o.now < o.notBefore) return 'too soon';
        const today = /** @type {{n: number}} */ (this.q.countLedgerSince.get(pid, o.reason, dayStart(o.now))).n;
        if (today >= o.dailyCap) return 'daily cap';
        if (o.amount > 0) this.move(pid, o.currency, o.amount, o.reason, o.ref ?? null, o.now);
        return null;
      })();
    } catch (e) {
      if (e instanceof BalanceError) return e.message;
      throw e;
    }
  }

  /** @param {number} p1 side 1's account @param {number} p2 @param {string} deck1 @param {string} deck2 @param {number} now */
  createMatch(p1, p2, deck1, deck2, now) {
    return Number(this.q.insertMatch.run(p1, p2, deck1, deck2, now).lastInsertRowid);
  }

  /** @param {number} matchId @param {number} now */
  startMatch(matchId, now) { this.q.startMatch.run(now, matchId); }

  /** @param {number} matchId @param {string} reason @param {number} now */
  cancelMatch(matchId, reason, now) { this.q.cancelMatch.run(reason, now, matchId); }

  /**
   * Ends a running match and pays its results in the same transaction. A payment that would overflow a balance
   * is skipped rather than failing the end.
   * @param {number} matchId
   * @param {{defeatedSide: number, reason: string, turns: number, actions: number, payments: {pid: number, gold: number}[], now: number}} o
   * @returns {{pid: number, gold: number}[]} the payments made
   */
  endMatch(matchId, o) {
    return this.db.transaction(() => {
      /** @type {{pid: number, gold: number}[]} */
      const paid = [];
      for (const p of o.payments) {
        if (p.gold <= 0) continue;
        try {
          this.db.transaction(() => this.move(p.pid, 'gold', p.gold, 'match_pvp', String(matchId), o.now))();
          paid.push(p);
        } catch (e) {
          if (!(e instanceof BalanceError)) throw e;
        }
      }
      const res = this.q.endMatch.run(o.defeatedSide, o.reason, o.turns, o.actions, paid.length > 0 ? 1 : 0, o.now, matchId);
      if (res.changes !== 1) throw new Error(`match ${matchId} is not running`);
      return paid;
    })();
  }

  /** @param {number} pid @param {string} reason @param {number} now */
  countToday(pid, reason, now) {
    return /** @type {{n: number}} */ (this.q.countLedgerSince.get(pid, reason, dayStart(now))).n;
  }

  /** @param {number} a @param {number} b @param {number} now */
  pairPaidToday(a, b, now) {
    return /** @type {{n: number}} */ (this.q.pairPaidSince.get({ a, b, since: dayStart(now) })).n;
  }

  /** @param {number} matchId @param {number} index */
  markDesync(matchId, index) { this.q.desync.run(index, matchId); }

  /**
   * @param {number} matchId
   * @returns {{match_id: number, player1: number, player2: number, deck1: string, deck2: string, state: string,
   *   defeated_side: number|null, end_reason: string|null, turns: number, actions: number, hashes: string|null,
   *   verified: string|null, verified_index: number|null, ended_at: number|null}|undefined}
   */
  matchForReplay(matchId) { return /** @type {any} */ (this.q.matchForReplay.get(matchId)); }

  /** @param {number} matchId @param {string} hashes */
  setMatchHashes(matchId, hashes) { this.q.setMatchHashes.run(hashes, matchId); }

  /** @param {number} matchId @param {'ok'|'mismatch'|'error'|string} verdict @param {number|null} index */
  setVerified(matchId, verdict, index) { this.q.setVerified.run(verdict, index, matchId); }

  /** Matches left open by an earlier run can never finish: they pay nothing. */
  abandonOpenMatches() { return this.q.abandon.run(Date.now()).changes; }

}

export class BalanceError extends Error {}
