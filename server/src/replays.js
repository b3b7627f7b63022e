// @ts-check
// Replays of finished matches: the log a player may fetch of a match they played (decks, sides, the numbered relayed
// actions, the result, the board hashes both devices agreed on), and an optional check of every finished match with
// the game's own verifier, which re-runs the log and says whether it reproduces the stored result.
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import crypto from 'node:crypto';
import { spawn } from 'node:child_process';
import { send } from './emit.js';
import { log } from './log.js';
import { isObject } from './relay.js';

/**
 * The server keeps the hash after every action both devices reported alike (about 20 bytes an action): a log edited
 * afterwards is then caught at the very action, even where a later action would have covered the change up.
 */
export const HASH_EVERY = 1;

/** @param {string} file */
export function catalogueIdentity(file) {
  try {
    return 'sha256:' + crypto.createHash('sha256').update(fs.readFileSync(file)).digest('hex');
  } catch {
    return '';
  }
}

export class Replays {
  /**
   * @param {import('./storage.js').Storage} storage
   * @param {import('./relay.js').Relay} relay
   * @param {Record<string, any>} s settings
   */
  constructor(storage, relay, s) {
    this.storage = storage;
    this.relay = relay;
    this.s = s;
    this.catalogue = catalogueIdentity(s.catalogue);
    /** @type {Map<number, Array<[number, string]>>} agreed hashes of live (and just ended) matches */
    this.agreed = new Map();
    /** @type {Set<Promise<void>>} verifications running */
    this.running = new Set();
    relay.onAgreedHash = (m, index, hash) => this.noteHash(m, index, hash);
    relay.onEnded = (m) => this.ended(m);
  }

  /** @param {{id: number, relayed: number, state: string}} m @param {number} index @param {string} hash */
  noteHash(m, index, hash) {
    let list = this.agreed.get(m.id);
    if (!list) this.agreed.set(m.id, (list = []));
    list.push([index, hash]);
    // The last hashes come in after the end (the losing device reports once its end is out): they are stored as they come.
    if (m.state === 'ended') this.saveHashes(m, list);
  }

  /** Behind the match's other writes, so the hashes land after its end. @param {any} m @param {Array<[number, string]>} list */
  saveHashes(m, list) {
    const text = JSON.stringify(list);
    this.relay.write(m, () => this.storage.setMatchHashes(m.id, text));
  }

  /** @param {{id: number}} m */
  ended(m) {
    const list = this.agreed.get(m.id) ?? [];
    this.saveHashes(m, list);
    // Late hashes have a few seconds to come in; then the match's memory goes.
    setTimeout(() => this.agreed.delete(m.id), 10000).unref();
    if (this.verifier().length > 0) this.scheduleVerify(m.id, 0);
  }

  /** @returns {string[]} */
  verifier() {
    const v = this.s.replay_verifier;
    return Array.isArray(v) && v.length > 0 && v.every((x) => typeof x === 'string' && x.length > 0) ? v : [];
  }

  /**
   * The log of a finished match as the given side saw it, or why there is none yet.
   * @param {number} matchId @param {number} viewSide
   * @returns {Promise<{log: Record<string, any>} | {error: string, retry?: boolean}>}
   */
  async build(matchId, viewSide) {
    const row = await this.storage.matchForReplay(matchId);
    if (!row || row.state !== 'ended') return { error: 'no finished match with that ID' };
    // The actions are written in the same transaction as the result, so a finished match has them all.
    const rows = await this.storage.matchActions(matchId);
    if (rows.length < row.actions) return { error: 'the match is still being stored', retry: true };
    /** @type {Array<[number, string]>} */
    let hashes = [];
    try { hashes = row.hashes ? JSON.parse(row.hashes) : []; } catch { hashes = []; }
    const final = hashes.find(([i]) => i === row.actions);
    return {
      log: {
        format: 'sanam-replay',
        version: 1,
        mode: 'online',
        matchId,
        catalogue: this.catalogue,
        seed: null,
        recordedAt: new Date(row.ended_at ?? Date.now()).toISOString().replace(/\.\d{3}Z$/, 'Z'),
        deck1: row.deck1,
        deck2: row.deck2,
        recordedSide: viewSide,
        player1: viewSide === 1 ? 'user' : 'remote',
        player2: viewSide === 2 ? 'user' : 'remote',
        actions: rows.slice(0, row.actions).map((a) => ({ i: a.idx, side: a.side, text: a.action })),
        hashEvery: HASH_EVERY,
        hashes: hashes.filter(([i]) => i >= 1 && i <= row.actions).map(([i, hash]) => ({ i, hash })),
        result: { defeatedSide: row.defeated_side, reason: row.end_reason, turns: row.turns, actions: row.actions, finalHash: final ? final[1] : null },
      },
    };
  }

  /** "getreplay" {match_id}: the log of a finished match of the signed-in player. @param {any} x @param {unknown} p */
  async handout(x, p) {
    const id = isObject(p) && Number.isInteger(p.match_id) && /** @type {number} */ (p.match_id) > 0 ? /** @type {number} */ (p.match_id) : null;
    /** @param {string} error @param {boolean} [retry] */
    const refuse = (error, retry) => {
      send(x, 'replay', { match_id: id ?? 0, error, ...(retry ? { retry: true } : {}) });
      return `replay refused: ${error}`;
    };
    if (x.pid === null) return refuse('not signed in');
    if (id === null) return refuse('bad match_id');
    const row = await this.storage.matchForReplay(id);
    // A match of others is answered as one that does not exist, so IDs cannot be probed.
    const side = row ? (row.player1 === x.pid ? 1 : row.player2 === x.pid ? 2 : 0) : 0;
    if (!row || side === 0) return refuse('no finished match with that ID');
    const built = await this.build(id, side);
    if ('error' in built) return refuse(built.error, built.retry);
    send(x, 'replay', { match_id: id, log: built.log });
    return null;
  }

  /** @param {number} matchId @param {number} attempt */
  scheduleVerify(matchId, attempt) {
    const wait = Math.max(200, 250) * (attempt + 1);
    setTimeout(async () => {
      // Each check is a process of its own: past the limit a finished match waits its turn.
      if (this.running.size >= Math.max(1, this.s.replay_verify_parallel)) {
        this.scheduleVerify(matchId, attempt);
        return;
      }
      // Taken before the first await, so the checks running never exceed the limit.
      /** @type {() => void} */
      let release = () => {};
      const slot = new Promise((resolve) => { release = () => resolve(undefined); });
      this.running.add(slot);
      let built;
      try {
        built = await this.build(matchId, 1);
      } catch (e) {
        built = { error: String(/** @type {any} */ (e)?.message ?? e), retry: true };
      }
      this.running.delete(slot);
      release();
      if ('error' in built) {
        if (built.retry && attempt < 20) this.scheduleVerify(matchId, attempt + 1);
        else this.store(matchId, 'error', null, built.error);
        return;
      }
      const job = this.verify(matchId, built.log).finally(() => this.running.delete(job));
      this.running.add(job);
    }, wait).unref();
  }

  /**
   * Runs the verifier on the log (written to a private temporary file) with an argument list, never a shell:
   * exit 0 reproduces, 1 departs (its first output line "departs-at N"), anything else is an error of the check.
   * @param {number} matchId @param {Record<string, any>} replay
   */
  verify(matchId, replay) {
    const [cmd, ...args] = this.verifier();
    const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-verify-'));
    const file = path.join(dir, `match-${matchId}.json`);
    fs.writeFileSync(file, JSON.stringify(replay), { mode: 0o600 });
    return new Promise((resolve) => {
      let out = '';
      let done = false;
      const child = spawn(cmd, [...args, file], { shell: false, stdio: ['ignore', 'pipe', 'pipe'] });
      const timer = setTimeout(() => child.kill('SIGKILL'), this.s.replay_verify_timeout_s * 1000);
      /** @param {string} verdict @param {number|null} index @param {string} detail */
      const finish = (verdict, index, detail) => {
        if (done) return;
        done = true;
        clearTimeout(timer);
        fs.rmSync(dir, { recursive: true, force: true });
        this.store(matchId, verdict, index, detail).then(() => resolve());
      };
      child.stdout.on('data', (d) => { if (out.length < 8192) out += d; });
      child.stderr.on('data', (d) => { if (out.length < 8192) out += d; });
      child.on('error', (e) => finish('error', null, String(e.message)));
      child.on('close', (code) => {
        if (code === 0) finish('ok', null, '');
        else if (code === 1) {
          const m = /^departs-at (\d+)/m.exec(out);
          finish('mismatch', m ? Number(m[1]) : null, out.trim().split('\n').slice(-1)[0] ?? '');
        } else finish('error', null, `verifier exit ${code}: ${out.trim().slice(0, 300)}`);
      });
    });
  }

  /** @param {number} matchId @param {string} verdict @param {number|null} index @param {string} detail */
  async store(matchId, verdict, index, detail) {
    try {
      await this.storage.setVerified(matchId, verdict, index);
    } catch (e) {
      log('error', 'replay verdict not stored', { match: matchId, error: String(/** @type {any} */ (e)?.message ?? e) });
    }
    if (verdict === 'mismatch') log('warn', 'replay does not reproduce', { match: matchId, index: index ?? '', detail: detail.slice(0, 300) });
    else if (verdict === 'error') log('warn', 'replay check failed', { match: matchId, detail: detail.slice(0, 300) });
    else log('info', 'replay verified', { match: matchId });
  }

  /** Waits for the checks still running (tests, shutdown). */
  async idle() {
    while (this.running.size > 0) await Promise.all([...this.running]);
  }

  close() {}
}
