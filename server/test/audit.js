// @ts-check
// Checks a server's database after a run: every match ended as its players said, and every result paid exactly once
// against the ledger, every account's balance being its ledger's sum. Shared by the tests and the benchmarks.

/**
 * @typedef {(sql: string, ...params: unknown[]) => Promise<any[]>} Query
 * @typedef {{ pvp_win_gold: number, pvp_loss_gold: number, min_pvp_turns: number, starter_gold: number, starter_diamond: number }} Pay
 */

const NUMERIC = new Set(['match_id', 'player1', 'player2', 'defeated_side', 'turns', 'actions', 'desync_index', 'rewards_paid', 'started_at', 'id', 'player_id', 'delta', 'balance', 'gold', 'diamond']);

/** The defaults of the server's settings that decide what a match pays. */
export const DEFAULT_PAY = { pvp_win_gold: 20, pvp_loss_gold: 10, min_pvp_turns: 3, starter_gold: 300, starter_diamond: 0 };

/**
 * @param {Query} query rows of a query, "?" for each parameter
 * @param {{pay?: Partial<Pay>, matchIds?: number[]}} [o] the settings the servers ran with; the matches to look at (default all)
 */
export async function audit(query, o = {}) {
  const pay = { ...DEFAULT_PAY, ...o.pay };
  const raw = query;
  // PostgreSQL answers its 64-bit columns (balances, ledger amounts) as text: every figure is compared as a number.
  /** @type {Query} */
  query = async (sql, ...params) => (await raw(sql, ...params)).map((r) => Object.fromEntries(Object.entries(r).map(([k, v]) => [k, NUMERIC.has(k) && v !== null ? Number(v) : v])));
  const all = await query('SELECT match_id, player1, player2, state, defeated_side, end_reason, turns, actions, desync_index, rewards_paid, started_at FROM matches ORDER BY match_id');
  const wanted = o.matchIds ? new Set(o.matchIds) : null;
  const matches = wanted ? all.filter((m) => wanted.has(m.match_id)) : all;
  const ledger = await query('SELECT id, player_id, currency, delta, balance, reason, ref FROM ledger ORDER BY id');
  /** @type {Map<string, any[]>} match id -> its result rows */
  const byRef = new Map();
  for (const r of ledger) {
    if (r.reason !== 'match_pvp') continue;
    if (!byRef.has(r.ref)) byRef.set(r.ref, []);
    byRef.get(r.ref)?.push(r);
  }
  const out = {
    matches: matches.length,
    /** @type {number[]} not ended by a defeat report (still running, forfeited, abandoned) */
    notDefeat: [],
    /** @type {number[]} */
    desynced: [],
    /** @type {string[]} a result owed and not in the ledger: "match:player" */
    lostBookings: [],
    /** @type {string[]} a result in the ledger more than once */
    doubledBookings: [],
    /** @type {string[]} a result of the wrong amount, to someone else, or for a match that pays nothing */
    wrongBookings: [],
    /** @type {number[]} accounts whose balance is not their ledger's sum, or whose ledger does not run */
    badBalances: [],
    /** @type {Record<string, number>} how the matches ended */
    endings: /** @type {Record<string, number>} */ ({}),
  };
  for (const m of matches) {
    const ending = `${m.state}${m.end_reason ? ':' + m.end_reason : ''}`;
    out.endings[ending] = (out.endings[ending] ?? 0) + 1;
    // A pair given up before its start (cancelled, or abandoned by the process that made it dying before it started):
    // no match was played.
    if (m.state === 'cancelled' || (m.state === 'abandoned' && m.started_at === null)) continue;
    if (ending !== 'ended:defeat') out.notDefeat.push(m.match_id);
    if (m.desync_index !== null) out.desynced.push(m.match_id);
    const rows = byRef.get(String(m.match_id)) ?? [];
    /** @type {Map<number, number>} player -> gold owed */
    const owed = new Map();
    if (ending === 'ended:defeat' && m.turns >= pay.min_pvp_turns) {
      const loser = m.defeated_side === 1 ? m.player1 : m.player2;
      const winner = m.defeated_side === 1 ? m.player2 : m.player1;
      owed.set(loser, pay.pvp_loss_gold);
      owed.set(winner, pay.pvp_win_gold);
    } else if (ending.startsWith('ended:') && m.turns >= pay.min_pvp_turns) {
      // A forfeit pays the opponent only.
      owed.set(m.defeated_side === 1 ? m.player2 : m.player1, pay.pvp_win_gold);
    }
    for (const [pid, gold] of owed) {
      const mine = rows.filter((r) => r.player_id === pid);
      if (mine.length === 0) out.lostBookings.push(`${m.match_id}:${pid}`);
      if (mine.length > 1) out.doubledBookings.push(`${m.match_id}:${pid}`);
      if (mine.some((r) => r.delta !== gold || r.currency !== 'gold')) out.wrongBookings.push(`${m.match_id}:${pid}`);
    }
    for (const r of rows) if (!owed.has(r.player_id)) out.wrongBookings.push(`${m.match_id}:${r.player_id}`);
    if (m.rewards_paid !== (rows.length > 0 ? 1 : 0)) out.wrongBookings.push(`${m.match_id}:rewards_paid`);
  }
  const players = new Set(matches.flatMap((m) => [m.player1, m.player2]));
  /** @type {Map<number, any[]>} */
  const byPlayer = new Map();
  for (const r of ledger) {
    if (!byPlayer.has(r.player_id)) byPlayer.set(r.player_id, []);
    byPlayer.get(r.player_id)?.push(r);
  }
  const accounts = await query('SELECT player_id, gold, diamond FROM accounts');
  for (const a of accounts) {
    if (!players.has(a.player_id)) continue;
    const mine = byPlayer.get(a.player_id) ?? [];
    let ok = true;
    for (const currency of ['gold', 'diamond']) {
      const rows = mine.filter((r) => r.currency === currency);
      // The starting grant is the account's first booking, made with the account.
      const starter = rows.filter((r) => r.reason === 'starter');
      const grant = currency === 'gold' ? pay.starter_gold : pay.starter_diamond;
      if (starter.length !== (grant > 0 ? 1 : 0) || (grant > 0 && starter[0].delta !== grant)) ok = false;
      let running = 0;
      for (const r of rows) {
        running += r.delta;
        if (r.balance !== running) ok = false;
      }
      if (running !== a[currency]) ok = false;
    }
    if (!ok) out.badBalances.push(a.player_id);
  }
  return out;
}

/** The faults of an audit, empty when everything adds up. @param {Awaited<ReturnType<typeof audit>>} a */
export function faults(a) {
  /** @type {Record<string, unknown>} */
  const f = {};
  for (const k of /** @type {const} */ (['notDefeat', 'desynced', 'lostBookings', 'doubledBookings', 'wrongBookings', 'badBalances'])) {
    if (a[k].length > 0) f[k] = a[k].slice(0, 20);
  }
  return f;
}

/**
 * The bots' view of their matches: both devices of each match ended it on the same log (count and hash), and nothing
 * was reported desynced. Returns the matches that disagree, with why.
 * @param {import('./bot.js').MatchResult[]} results every bot's results
 */
export function compareDevices(results) {
  /** @type {Map<number, import('./bot.js').MatchResult[]>} */
  const byMatch = new Map();
  for (const r of results) {
    if (!byMatch.has(r.matchId)) byMatch.set(r.matchId, []);
    byMatch.get(r.matchId)?.push(r);
  }
  /** @type {string[]} */
  const bad = [];
  for (const [id, rs] of byMatch) {
    if (rs.length !== 2) { bad.push(`${id}: ${rs.length} devices`); continue; }
    const [a, b] = rs;
    if (a.side === b.side) bad.push(`${id}: both side ${a.side}`);
    const seen = (/** @type {import('./bot.js').MatchResult} */ r) => `side ${r.side} ${r.actions}/${r.hash} (${r.ended}, ${r.reconnects} reconnects, ${r.resumes} resumes)`;
    if (a.actions !== b.actions || a.hash !== b.hash) bad.push(`${id}: ${seen(a)} vs ${seen(b)}`);
    if (a.desync !== null || b.desync !== null) bad.push(`${id}: desync at ${a.desync ?? b.desync}`);
    if (rs.some((r) => r.ended === 'lost')) bad.push(`${id}: a device lost it`);
    if (a.defeatedSide !== b.defeatedSide) bad.push(`${id}: defeated ${a.defeatedSide} vs ${b.defeatedSide}`);
  }
  return { matches: byMatch.size, bad };
}
